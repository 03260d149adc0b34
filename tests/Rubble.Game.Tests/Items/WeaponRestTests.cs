using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.Tests.Player;
using Xunit;

namespace Rubble.Game.Tests.Items;

/// <summary>A weapon spawned or dropped in the world lies on the ground on its broadest side, as objects lie.</summary>
public sealed class WeaponRestTests : PlayerTest
{
    [Theory]
    [InlineData("Sledgehammer")]
    [InlineData("Axe")]
    [InlineData("Crowbar")]
    [InlineData("Dynamite Pack")]
    [InlineData("Grenades")]
    public void ASpawnedWeaponSettlesOnItsBroadestSide(string name)
    {
        Ground();
        var weapon = SpawnMenu.SpawnItem(Item(name), new Vector3(0, 0.5f, 0))!;
        Runtime.RunFor(3);

        var box = weapon.GetComponent<BoxCollider>()!;
        var bounds = box.ComputeBounds();
        var thinnest = MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z));
        // Flat within a degree or so: a long box tilted by 1 degree stands 0.015 higher.
        Assert.True(bounds.Size.Y < thinnest + 0.02f, $"{name} stands {bounds.Size.Y} high; its thinnest side is {thinnest}");
        Assert.InRange(bounds.Min.Y, -0.02f, 0.02f);
    }
}
