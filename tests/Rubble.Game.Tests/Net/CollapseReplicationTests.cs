using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Tests.Robustness;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>
/// A hosted game whose level lets it collapse: a blast takes the foot of a holed house's wall and what it held comes
/// down as bodies. A player watching and a late joiner, both understanding collapse, are told what fell and where
/// the bodies came to rest, and end with the host's digest, at every frame time; a player that does not understand
/// it is told nothing of it.
/// </summary>
public sealed class CollapseReplicationTests : NetTest
{
    private const int Hits = 200;

    private static readonly string[] Understands = [Protocol.StructureStateExtension, Protocol.CollapseExtension];

    [Theory]
    [InlineData(1f / 15)]
    [InlineData(1f / 60)]
    public void APlayerWatchingAndALateJoinerEndWithTheHostsDigestAfterACollapse(float frame)
    {
        var server = FuzzRig.HostHouses();
        StructureController.instance!.Collapse.InSharedGames = true;
        var (watching, watcher) = JoinToMap(server, "watching", Understands);
        var (unaware, other) = JoinToMap(server, "unaware", Protocol.StructureStateExtension);
        StepUntil(() => watcher.loaded && other.loaded, "the watchers' joins");
        ReadMessages(watching);
        Demolish(server, frame);
        var host = StructureDigest.Compute();
        var bodies = StructureController.instance.Collapse.Bodies.Where(Component.IsAlive).ToList();
        Assert.NotEmpty(bodies);
        Assert.All(bodies, b => Assert.False(b.Moving));

        var (joining, joiner) = JoinToMap(server, "late", Understands);
        StepUntil(() => joiner.loaded, "the late join");
        var told = CollapseMessages(watching);
        var transfer = CollapseMessages(joining);
        Assert.Contains(told, m => m.StartsWith(Protocol.Fell + "@1@", StringComparison.Ordinal));
        Assert.Contains(transfer, m => m.StartsWith(Protocol.BodyPose + "@", StringComparison.Ordinal));
        Assert.DoesNotContain(ReadMessages(unaware), m => m[0] is Protocol.Fell or Protocol.BodyPose);

        Runtime.Reset();
        Assert.Equal(host, RunClient("TestHouses", told.Prepend(Protocol.NetworkObjectsLoaded).Select(m => (0f, m)).ToList(), frame));
        Runtime.Reset();
        Assert.Equal(host, RunClient("TestHouses", transfer.Select((m, i) => (0.1f * i, m)).ToList(), frame));
        Assert.DoesNotContain(Warnings, w => w.StartsWith(Client.FellRefusedWarning, StringComparison.Ordinal));
    }

    // The hammer hits of the scripted demolition, rows across the houses' walls, then a dynamite blast by the first; run until the
    // damages have finished and every body lies still.
    private static void Demolish(Server server, float frame)
    {
        foreach (var (point, facing) in DeterminismTests.WallPoints().Take(Hits))
        {
            server.DamageStructure(point, 0.35f, 5, false, facing);
            Runtime.RunFor(0.05f, frame);
        }
        var dynamite = SpawnMenu.SpawnItem(SpawnMenu.GetItem("Dynamite", "")!, new Vector3(-8.4f, 0.3f, -2.5f), init: true)!;
        Runtime.RunUntil(() => !SceneObject.IsAlive(dynamite), 10, frame);
        Runtime.RunUntil(() => !StructureController.instance!.IsDamaging, 30, frame);
        Runtime.RunFor(0.5f, frame);
        Runtime.RunUntil(() => StructureController.instance!.Collapse.Moving == 0, 60, frame);
    }

    // What reached the peer about the structures and what fell, in order.
    private static List<string> CollapseMessages(FramedPeer peer) =>
        ReadMessages(peer).Where(m => m[0] is Protocol.StructureDamage or Protocol.StructureDestroyed or Protocol.StructureState or Protocol.Fell or Protocol.BodyPose)
            .Select(m => string.Join(Protocol.FieldSeparator, m)).ToList();
}
