/*
 * Checks that instantiating a UI or player template copies its component settings and rewires its
 * references to the copy's own objects. The theory loads a template, instantiates it, then changes
 * one property on the copy by reflection and reads both sides again. The two facts pin values read
 * from content and compare references by identity. The base class sets the content root before
 * each test, so the asset paths resolve against the repository's content.
 */
using System.Globalization;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Items;
using Rubble.Game.Player;
using Rubble.Game.Ui;
using Xunit;

namespace Rubble.Game.Tests.Ui;

/// <summary>
/// The parts the overlay, the spawn window, the look and the view model keep in collaborators of their own: content
/// sets them by the components' names, and every copy of a template owns its parts, starting from what content set.
/// </summary>
public sealed class OwnedPartsTests : MenuTest
{
    [Theory]
    [InlineData("Ui/SpawnMenu", typeof(SpawnMenu), nameof(SpawnMenu.Columns), 7)]
    [InlineData("Ui/SpawnMenu", typeof(SpawnMenu), nameof(SpawnMenu.TabSpacing), 3)]
    [InlineData("Ui/InGameMenu", typeof(MenuManager), nameof(MenuManager.SlotSpacing), 9)]
    [InlineData("Ui/InGameMenu", typeof(MenuManager), nameof(MenuManager.BarEndMargin), 40)]
    [InlineData("Player/TouchControls", typeof(CameraControl), nameof(CameraControl.minAngle), -45)]
    [InlineData("Player/TouchControls", typeof(CameraControl), nameof(CameraControl.eyeSmoothing), 3)]
    [InlineData("Player/ViewModel", typeof(ViewModelManager), nameof(ViewModelManager.maxSway), 0.5)]
    public void ACopyStartsFromTheTemplatesValueAndChangesOnlyItsOwn(string template, Type type, string name, double changed)
    {
        var prototype = Assets.Load<SceneObject>(template).GetComponent(type)!;
        var copy = SceneObject.Instantiate(prototype.SceneObject).GetComponent(type)!;
        // GetProperty finds public properties only; turning one of these members into a field
        // would give null here.
        var member = type.GetProperty(name)!;
        var authored = member.GetValue(prototype);
        Assert.Equal(authored, member.GetValue(copy));

        // SetValue does not narrow a double, so the number takes the property's own type first:
        // for Columns, 7.0 becomes 7.
        var value = Convert.ChangeType(changed, member.PropertyType, CultureInfo.InvariantCulture);
        // Were the new value equal to content's, the last assertion would pass even if both shared
        // one part.
        Assert.NotEqual(authored, value);
        member.SetValue(copy, value);
        Assert.Equal(value, member.GetValue(copy));
        Assert.Equal(authored, member.GetValue(prototype));
    }

    [Fact]
    public void TheSpawnWindowsGridIsTheOneContentSets()
    {
        var menu = Assets.Load<SceneObject>("Ui/SpawnMenu").GetComponent<SpawnMenu>()!;
        Assert.Equal(5, menu.Columns);
        Assert.Equal(146, menu.CellSize.X);
    }

    [Fact]
    public void TheOverlaysWeaponBarPartsPointIntoItsCopy()
    {
        var copy = SceneObject.Instantiate(Assets.Load<SceneObject>("Ui/InGameMenu"));
        var menu = copy.GetComponent<MenuManager>()!;
        // Same compares identity, so a reference still pointing into the template fails even
        // though its object looks alike.
        Assert.Same(copy.Transform.Find("Crosshair")!.SceneObject, menu.Crosshair);
        Assert.Same(copy.Transform.Find("WeaponBar/Slots")!.SceneObject.GetComponent<UiRect>(), menu.slots);
        Assert.Same(copy.Transform.Find("WeaponBar/Selected/Name")!.SceneObject.GetComponent<Text>(), menu.weaponName);
    }
}
