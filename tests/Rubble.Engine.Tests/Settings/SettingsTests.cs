/*
 * Tests the static settings store against a JSON file in a temporary folder. The constructor
 * points the store at that file before a test runs, setters write to disk at once, and Reload
 * drops what is in memory and reads the file again. The tests cover typed reads with defaults,
 * saving through a temporary file, setting a corrupt file aside, and carrying on in memory when
 * saving fails.
 */
using Rubble.TestSupport;
using Xunit;
using Store = Rubble.Engine.Settings.Settings;

namespace Rubble.Engine.Tests.Settings;

public sealed class SettingsTests : RuntimeTest
{
    private readonly TempFolder _folder = new();
    private readonly string _file;

    public SettingsTests()
    {
        // The config folder does not exist yet, so the first save has to create it.
        _file = Path.Combine(_folder.Path, "config", "settings.json");
        Store.FilePath = _file;
    }

    [Fact]
    public void ValuesSurviveAReloadAndDefaultsFillTheRest()
    {
        Assert.Equal("26000", Store.GetString("PORTconnect", "26000"));
        Store.SetString("Nickname", "Builder");
        Store.SetInt("Port", 26001);
        Store.SetFloat("render scale", 0.75f);

        Store.Reload();

        Assert.Equal("Builder", Store.GetString("Nickname", "x"));
        Assert.Equal(26001, Store.GetInt("Port", 0));
        Assert.Equal(0.75f, Store.GetFloat("render scale", 1));
        // An integer widens to a float, but the reverse is refused below: 0.75 read as an integer
        // gives the default 3, not a rounded value.
        Assert.Equal(26001f, Store.GetFloat("Port", 0));
        // A number is not a text and a fraction is not an integer: the default answers.
        Assert.Equal("none", Store.GetString("Port", "none"));
        Assert.Equal(3, Store.GetInt("render scale", 3));
        Assert.False(File.Exists(_file + ".tmp"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeThroughATemporaryFile()
    {
        Store.SetString("Nickname", "First");
        var before = File.ReadAllText(_file);
        // A stale temporary file from a crash mid-save is simply overwritten.
        File.WriteAllText(_file + ".tmp", "{ half");
        Store.SetString("Nickname", "Second");

        Assert.Contains("First", before);
        Assert.Contains("Second", File.ReadAllText(_file));
        Assert.False(File.Exists(_file + ".tmp"));
    }

    /// <summary>
    /// The cases are JSON cut off midway, valid JSON whose root is not an object, and an empty
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ \"Nickname\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void CorruptFileIsMovedAsideAndDefaultsAreUsed(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllText(_file, content);
        Store.Reload();

        Assert.Equal("Player", Store.GetString("Nickname", "Player"));
        Assert.True(File.Exists(_file + ".bad"));
        // The damaged text is kept unchanged beside the settings, so a user's values can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(_file + ".bad"));
        Assert.Contains(Warnings, w => w.Contains(".bad"));

        // Moving the bad file away frees the path, so a new save and reload work again.
        Store.SetString("Nickname", "Fresh");
        Store.Reload();
        Assert.Equal("Fresh", Store.GetString("Nickname"));
    }

    [Fact]
    public void UnwritableLocationWarnsAndKeepsValuesInMemory()
    {
        var blocker = Path.Combine(_folder.Path, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        // The parent of this path is a regular file, so neither the folder nor the settings file
        // can be created, whatever the user's permissions.
        Store.FilePath = Path.Combine(blocker, "settings.json");

        Store.SetString("Nickname", "Kept");

        // The failed save throws nothing and loses nothing: the value is still answered from
        // memory and the failure shows up as a warning.
        Assert.Equal("Kept", Store.GetString("Nickname"));
        Assert.Contains(Warnings, w => w.Contains("could not be saved"));
    }

    public override void Dispose()
    {
        base.Dispose();
        _folder.Dispose();
    }
}
