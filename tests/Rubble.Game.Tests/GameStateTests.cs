/*
 * Checks that static game state does not leak from one run or level into the next. One test
 * changes the world's static settings and expects Runtime.Reset to restore the defaults; the other
 * loads two levels in turn and expects the structure registry to be replaced.
 */
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests;

public sealed class GameStateTests : RuntimeTest
{
    [Fact]
    public void ResetForgetsTheWorldsSettings()
    {
        StructureController.StructureShadows = true;
        StructureController.platePath = "Other/Plate";
        Action<Rubble.Engine.Simulation.Collider, System.Numerics.Vector3> custom = (_, _) => { };
        StructureController.propDamage = custom;
        DestroyTimer.seconds = DestroyTimer.Forever;
        DestructionEffects.destructionEffects = DestructionEffects.PerPiece;

        Runtime.Reset();

        Assert.False(StructureController.StructureShadows);
        Assert.Equal(StructureController.DefaultPlatePath, StructureController.platePath);
        // The handler must be replaced by another one, not just cleared, so both its identity and
        // its presence are checked.
        Assert.NotSame(custom, StructureController.propDamage);
        Assert.NotNull(StructureController.propDamage);
        Assert.Equal(DestroyTimer.DefaultSeconds, DestroyTimer.seconds);
        Assert.Equal(DestructionEffects.None, DestructionEffects.destructionEffects);
    }

    [Fact]
    public void LoadingALevelStartsItsRegistryAfresh()
    {
        Levels.Load(IndexOf("TestHouses"));
        Runtime.Step(Time.FixedDeltaTime); // the load completes
        Runtime.Step(Time.FixedDeltaTime); // the controller registers the houses
        // Both references are kept from the first level, to be compared with the static members
        // once the second has loaded.
        var houses = StructureController.instance;
        var registry = StructureController.structures;
        Assert.NotNull(houses);
        Assert.Equal(3, registry.Count);

        Levels.Load(IndexOf("Render"));
        Runtime.Step(Time.FixedDeltaTime);

        Assert.Null(StructureController.instance);
        Assert.Empty(StructureController.structures);
        // A new collection is required; emptying the old one would leave earlier holders sharing
        // it with the new level.
        Assert.NotSame(registry, StructureController.structures);
        Assert.True(houses!.IsDestroyed);
    }

    /// <summary>
    /// Finds a level's index by name, so the tests do not depend on level order; First throws if no
    /// level has the name.
    /// </summary>
    private static int IndexOf(string level) =>
        Enumerable.Range(0, Levels.Count).First(i => Levels.NameOf(i) == level);
}
