/*
 * Checks two small pieces of the menu scene. FieldSaver fills an input field from the stored
 * settings when it is created, stores each change and passes nicknames and ports on to the game;
 * SavedField builds such a field the way a menu does. Clouds scatters cloud objects around its
 * spawner, and CloudRoots finds them again through their renderers.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Ui;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Xunit;

namespace Rubble.Game.Tests.Ui;

public sealed class FieldSaverAndCloudsTests : MenuTest
{
    /// <summary>A field with a saver for the key, created as a menu creates it (inactive while it is set up).</summary>
    private static InputField SavedField(string key, string defaultValue = "")
    {
        var obj = new SceneObject("Field");
        // Kept inactive so that the saver's start-up waits until its key and default are set.
        // Activated earlier, it would run with neither.
        obj.SetActive(false);
        var field = obj.AddComponent<InputField>();
        var saver = obj.AddComponent<FieldSaver>();
        saver.fieldName = key;
        saver.defaultValue = defaultValue;
        // Connected before activation, so a change made while the field is being filled is handled
        // too.
        field.OnValueChanged.Add(_ => saver.OnValueChanged());
        obj.SetActive(true);
        return field;
    }

    [Fact]
    public void TheStoredNicknameFillsTheFieldAndSetsTheNicknameAtCreation()
    {
        Settings.SetString(FieldSaver.NicknameKey, "Builder");

        var field = SavedField(FieldSaver.NicknameKey);

        Assert.Equal("Builder", field.Text);
        Assert.Equal("Builder", MainMenu.PlayerNickname);
    }

    [Fact]
    public void EveryChangeIsStoredAndAnEmptyNicknameIsStoredAsEmpty()
    {
        var field = SavedField(FieldSaver.NicknameKey, "Guest");
        // Nothing has been typed yet: creating the field is enough to store the default.
        Assert.Equal("Guest", Settings.GetString(FieldSaver.NicknameKey));

        field.Text = "";

        Assert.True(Settings.HasKey(FieldSaver.NicknameKey));
        // The fallback "absent" tells an empty stored text from a missing key. Clearing the field
        // must not bring "Guest" back.
        Assert.Equal("", Settings.GetString(FieldSaver.NicknameKey, "absent"));
        Assert.Equal("", MainMenu.PlayerNickname);
    }

    /// <summary>
    /// The whole text has to be a number. "12.5" and "80a" begin with digits, yet neither 12 nor 80
    /// may be taken from them.
    /// </summary>
    [Theory]
    [InlineData("27015", 27015)]
    [InlineData("port", 1234)]
    [InlineData("12.5", 1234)]
    [InlineData("80a", 1234)]
    public void APortTextThatIsNotAWholeNumberIsStoredButLeavesThePort(string text, int port)
    {
        // Sets a known port first, so a rejected text can be recognised by the port still being
        // 1234.
        ServerProperties.ListenOn(1234);
        var field = SavedField(FieldSaver.PortKey);

        field.Text = text;

        Assert.Equal(port, ServerProperties.port);
        Assert.Equal(text, Settings.GetString(FieldSaver.PortKey, "absent"));
    }

    [Fact]
    public void AFieldWithoutAKeyIsNotFilled()
    {
        // Something is stored under the empty key on purpose, so a saver that looked it up would
        // fill the field and fail the test. The default must not be used either.
        Settings.SetString("", "stored under no name");

        var field = SavedField("", "default");

        Assert.Equal("", field.Text);
    }

    [Fact]
    public void CloudsAreScatteredAroundTheSpawnerAtItsHeight()
    {
        var spawner = new SceneObject("Clouds");
        spawner.Transform.Position = new Vector3(10, 30, -5);
        var clouds = spawner.AddComponent<Clouds>();
        clouds.cloudPopulation = 12;
        clouds.CloudSpawnRange = 4;
        Frame();
        Frame();

        var placed = CloudRoots();
        Assert.Equal(12, placed.Count);
        Assert.All(placed, c =>
        {
            var offset = c.Transform.Position - spawner.Transform.Position;
            Assert.Equal(0, offset.Y);
            // Offsets are whole numbers from -range up to but not including +range, so a range of
            // 4 gives -4 to 3. The spawner stands on whole coordinates, which keeps the
            // subtraction exact.
            Assert.InRange(offset.X, -4, 3);
            Assert.InRange(offset.Z, -4, 3);
            Assert.Equal(offset.X, MathF.Round(offset.X));
            Assert.Equal(offset.Z, MathF.Round(offset.Z));
        });
        // The spawner's own list has to be empty once all 12 clouds are placed.
        Assert.Empty(clouds.clouds);
    }

    // The top objects of the scene made from the cloud template.
    private static List<SceneObject> CloudRoots() =>
        SceneObject.FindObjectsOfType<MeshRenderer>().Select(r => r.Transform.Root.SceneObject)
            .Where(o => o.Name == Clouds.CloudPath).Distinct().ToList();
}
