/*
 * Exercises the static Settings store against a real file in a temporary folder. The constructor
 * points Settings.FilePath at a path whose folder does not exist yet; setters write to it at once,
 * and Reload makes the next reads come from disk. Tests also edit the file directly to see when
 * Settings writes, and how it copes with damaged content or a path it cannot write.
 */
using Rubble.TestSupport;
using Xunit;
using Rubble.Engine.Storage;

namespace Rubble.Engine.Tests.Storage;

public sealed class SettingsTests : RuntimeTest
{
    private readonly TempFolder _folder = new();
    private readonly string _file;

    public SettingsTests()
    {
        // Runs after the base constructor, so this path is the one in force when a test starts.
        // The config folder is left for Settings to create on its first save.
        _file = Path.Combine(_folder.Path, "config", "settings.json");
        Settings.FilePath = _file;
    }

    [Fact]
    public void ValuesSurviveAReloadAndDefaultsFillTheRest()
    {
        // A key that was never set gives the caller's default.
        Assert.Equal("26000", Settings.GetString("PORTconnect", "26000"));
        Settings.SetString("Nickname", "Builder");
        Settings.SetInt("Port", 26001);
        Settings.SetFloat("render scale", 0.75f);

        Settings.Reload();

        Assert.Equal("Builder", Settings.GetString("Nickname", "x"));
        Assert.Equal(26001, Settings.GetInt("Port", 0));
        Assert.Equal(0.75f, Settings.GetFloat("render scale", 1));
        // An integer may be read as a float, since nothing is lost.
        Assert.Equal(26001f, Settings.GetFloat("Port", 0));
        // A number is not a text and a fraction is not an integer: the default answers.
        Assert.Equal("none", Settings.GetString("Port", "none"));
        Assert.Equal(3, Settings.GetInt("render scale", 3));
        // A finished save leaves no temporary file behind.
        Assert.False(File.Exists(_file + ".tmp"));
    }

    [Fact]
    public void SaveReplacesTheFileWholeThroughATemporaryFile()
    {
        Settings.SetString("Nickname", "First");
        var before = File.ReadAllText(_file);
        // A stale temporary file from a crash mid-save is simply overwritten.
        File.WriteAllText(_file + ".tmp", "{ half");
        Settings.SetString("Nickname", "Second");

        Assert.Contains("First", before);
        Assert.Contains("Second", File.ReadAllText(_file));
        Assert.False(File.Exists(_file + ".tmp"));
    }

    [Fact]
    public void SettingAValueAgainUnchangedDoesNotRewriteTheFile()
    {
        Settings.SetString("Nickname", "Builder");
        Settings.SetFloat("render scale", 0.75f);
        // Values read back from the file compare equal to the same values set anew.
        Settings.Reload();
        Assert.Equal("Builder", Settings.GetString("Nickname"));
        // Changes the file behind the back of Settings: the marker survives only as long as
        // nothing is saved.
        File.WriteAllText(_file, "{ \"marker\": \"untouched\" }");

        Settings.SetString("Nickname", "Builder");
        Settings.SetFloat("render scale", 0.75f);
        Assert.Contains("untouched", File.ReadAllText(_file));

        // A real change writes the whole set from memory, so the marker goes and the nickname,
        // absent from the edited file, returns.
        Settings.SetFloat("render scale", 0.5f);
        Assert.DoesNotContain("untouched", File.ReadAllText(_file));
        Assert.Contains("Builder", File.ReadAllText(_file));
    }

    [Theory]
    [InlineData("{ \"Nickname\": ")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void CorruptFileIsMovedAsideAndDefaultsAreUsed(string content)
    {
        // Nothing has been saved yet, so the test must create the folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllText(_file, content);
        Settings.Reload();

        Assert.Equal("Player", Settings.GetString("Nickname", "Player"));
        Assert.True(File.Exists(_file + ".bad"));
        // The damaged content is kept unchanged beside the settings, so a user can still recover
        // it.
        Assert.Equal(content, File.ReadAllText(_file + ".bad"));
        Assert.Contains(Warnings, w => w.Contains(".bad"));

        // Saving must work again after the damaged file was moved away.
        Settings.SetString("Nickname", "Fresh");
        Settings.Reload();
        Assert.Equal("Fresh", Settings.GetString("Nickname"));
    }

    [Fact]
    public void UnwritableLocationWarnsAndKeepsValuesInMemory()
    {
        var blocker = Path.Combine(_folder.Path, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        // The parent of this path is a file, so neither the folder nor the settings file can be
        // created.
        Settings.FilePath = Path.Combine(blocker, "settings.json");

        Settings.SetString("Nickname", "Kept");

        Assert.Equal("Kept", Settings.GetString("Nickname"));
        Assert.Contains(Warnings, w => w.Contains("could not be saved"));
    }

    public override void Dispose()
    {
        // Settings points into the folder, so the base teardown runs while it still exists.
        base.Dispose();
        _folder.Dispose();
    }
}
