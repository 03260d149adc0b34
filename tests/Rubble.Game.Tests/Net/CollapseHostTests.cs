/*
 * Plays a hosted game to see whether a wall cut loose at its foot comes down. Each case stores or
 * removes the collapse setting before hosting, starts a single-player or an open game, builds a
 * wall on a ledge, registers and optimizes it, and then damages its bottom.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Storage;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;
using Rubble.Game.Tests.World;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>Where structures fall: in a game nobody else sees, as the host's stored setting says; a game open to
/// other players keeps what lost its support where it was, as every device shows it.</summary>
public sealed class CollapseHostTests : NetTest
{
    /// <summary>
    /// A missing setting counts as on and "0" as off. The last row has it on in an open game, where
    /// the wall must stay up regardless.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, "0", false)]
    [InlineData(false, null, false)]
    public void AWallCutAlongItsBottomFallsOnlyInAGameForOnePlayerWithCollapseOn(bool singlePlayer, string? stored, bool falls)
    {
        if (stored != null) Settings.SetString("StructuralCollapse", stored);
        else Settings.DeleteKey("StructuralCollapse");
        Levels.Load(0);
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        ServerProperties.UseMap(Map.ForScene(LevelIndex("TestHouses")));
        if (singlePlayer) Hosting.StartSinglePlayer("host");
        else Hosting.Start(0, "host");
        Assert.True(Runtime.RunUntil(() => !LoadingManager.IsLoading && StructureController.instance != null, 5, Frame));
        var controller = StructureController.instance!;
        var at = new Vector3(0, 50.5f, 200);
        var ground = new SceneObject("Ledge");
        ground.Transform.Position = at - new Vector3(0, 1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var wall = WorldTest.BuildWall("Test wall", at, 2, 2);
        controller.OptimizeStructure(controller.Registry.Register(wall)!);
        Runtime.Step(Frame);

        controller.Damage(at, 0.3f, 1, false);
        controller.Damage(at + Vector3.UnitX, 0.3f, 1, false);
        // Damage is worked off over several frames, so the result is read once IsDamaging has
        // cleared.
        Assert.True(Runtime.RunUntil(() => !controller.IsDamaging, 5, Frame));
        Runtime.RunFor(0.1f, Frame);

        Assert.Equal(stored == null, StructureController.StructuralCollapse);
        Assert.Equal(falls ? 1 : 0, controller.Collapse.Bodies.Count);
        // The two hits take away the lower pieces. The two left either drop together as one body
        // or stay in the wall.
        Assert.Equal(falls ? 0 : 2, WorldTest.Pieces(wall).Count);
    }
}
