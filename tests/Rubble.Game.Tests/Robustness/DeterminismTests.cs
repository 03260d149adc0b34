using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// One scripted demolition (200 hammer hits, 10 dynamite blasts and 3 fires on the test level's houses) decided by
/// a host, against the structures of every device that is told about it: a second host run from a fresh process
/// state, a late joiner replayed the log at the transfer's pace, late joiners told the whole log at once that work
/// their replay off one step a frame or within the frame budget, and a client that runs at 20 frames a second and
/// hears every hit when it happened, live. Then damages whose first pass leaves nothing in their sphere (a hit beside a
/// hole, a blast or a fire that takes a whole structure): what a player watching and a late joiner are told of the
/// structures brings both to the host's digest.
/// </summary>
public sealed class DeterminismTests : NetTest
{
    private const int Hits = 200;
    private const int Blasts = 10;
    private const float HitInterval = 0.05f;
    private const float ScriptEnd = 40;

    private static readonly Vector3[] FirePoints = [new(-1, 0.5f, -2.15f), new(1, 1, -2.15f), new(0, 0.8f, 2.15f)];

    /// <summary>The digest, and every logged hit with the game time it was logged at.</summary>
    private sealed record HostRun(StructureDigest Digest, StructureDigest Untouched, List<(float At, cachedDamage Hit)> Log);

    [Fact]
    public void TheScriptedDemolitionEndsWithOneDigestOnTwoHostsALateJoinerAndASlowClient()
    {
        var first = RunHost();
        Runtime.Reset();
        var second = RunHost();
        Assert.NotEqual(first.Untouched, first.Digest);
        Assert.True(first.Log.Count > Hits, "the blasts and fires logged hits of their own");
        Assert.Equal(first.Log.Select(l => l.Hit), second.Log.Select(l => l.Hit));
        Assert.Equal(first.Digest, second.Digest);

        Runtime.Reset();
        var late = first.Log.Select((l, i) => (0.1f * i, DamageMessage(l.Hit))).ToList();
        Assert.Equal(first.Digest, RunClient("TestHouses", late, 1f / 60));
        // A hundred hits a frame, as fast as a transfer paced by the connection sends them.
        var atOnce = first.Log.Select((l, i) => (i / 100 * Frame, DamageMessage(l.Hit))).ToList();
        foreach (var replayMs in new float?[] { 0, null })
        {
            Runtime.Reset();
            Assert.Equal(first.Digest, RunClient("TestHouses", atOnce, 1f / 60, replayMs));
        }
        Runtime.Reset();
        var live = first.Log.Select(l => (l.At, DamageMessage(l.Hit))).Prepend((0f, Protocol.NetworkObjectsLoaded)).ToList();
        Assert.Equal(first.Digest, RunClient("TestHouses", live, 1f / 20));
    }

    [Fact]
    public void ALateJoinerToldTheStructuresStatesAndOneReplayedTheLogBothEndWithTheHostsDigest()
    {
        // The hammer hits and one blast of the scripted demolition: the houses stand, holed.
        var server = FuzzRig.HostHouses();
        var untouched = StructureDigest.Compute();
        var wall = WallPoints().GetEnumerator();
        for (var i = 0; i < Hits && wall.MoveNext(); i++)
        {
            server.DamageStructure(wall.Current.Point, 0.35f, 5, false, wall.Current.Facing);
            Runtime.RunFor(HitInterval);
        }
        Explode("Dynamite", new Vector3(-8.4f, 0.3f, -2.5f));
        var host = StructureDigest.Compute();
        Assert.NotEqual(untouched, host);
        Assert.True(host.Pieces > untouched.Pieces, "the hits split the walls' panels");
        var (told, teller) = JoinToMap(server, "told", Protocol.StructureStateExtension);
        var (replayed, replayer) = JoinToMap(server, "replayed");
        StepUntil(() => teller.loaded && replayer.loaded, "the late joins");
        var states = StructureMessages(told);
        var replay = StructureMessages(replayed);

        Assert.Contains(states, m => m.StartsWith(Protocol.StructureState + "@", StringComparison.Ordinal));
        Assert.DoesNotContain(states, m => m.StartsWith(Protocol.StructureDamage + "@", StringComparison.Ordinal));
        Assert.Equal(server.cachedDamages.Count, replay.Count(m => m.StartsWith(Protocol.StructureDamage + "@", StringComparison.Ordinal)));
        Assert.DoesNotContain(replay, m => m.StartsWith(Protocol.StructureState + "@", StringComparison.Ordinal));
        Runtime.Reset();
        Assert.Equal(host, RunClient("TestHouses", states.Select((m, i) => (0.02f * i, m)).ToList(), Frame));
        Assert.DoesNotContain(Warnings, w => w.StartsWith(Client.StructureStateRefusedWarning, StringComparison.Ordinal));
    }

    [Fact]
    public void FiresBurnAlikeHoweverManyRandomNumbersWereDrawnBeforeTheGame()
    {
        var first = BurnHouses(drawsBefore: 0);
        Runtime.Reset();
        var second = BurnHouses(drawsBefore: 7);
        Assert.NotEqual(first.Untouched, first.Burnt);
        Assert.Equal(first.Burnt, second.Burnt);
    }

    // The three fires alone on a host of the houses, after the given number of draws from the game's random numbers.
    private static (StructureDigest Untouched, StructureDigest Burnt) BurnHouses(int drawsBefore)
    {
        for (var i = 0; i < drawsBefore; i++) _ = Rng.Value;
        FuzzRig.HostHouses();
        var untouched = StructureDigest.Compute();
        var fire = SpawnMenu.GetItem("Fire", "")!;
        foreach (var at in FirePoints) SpawnMenu.SpawnItem(fire, at, init: true);
        Runtime.RunFor(ScriptEnd);
        foreach (var f in Fire.fireBalls.ToList()) SceneObject.Destroy(f);
        Runtime.RunUntil(() => StructureController.instance is not { IsDamaging: true }, 30);
        Runtime.Step(Frame);
        return (untouched, StructureDigest.Compute());
    }

    // The host decides everything at 60 frames a second; fires still burning at the script's end are put out.
    private static HostRun RunHost()
    {
        var server = FuzzRig.HostHouses();
        var untouched = StructureDigest.Compute();
        var actions = Script(server).OrderBy(a => a.At).ToList();
        var log = new List<(float, cachedDamage)>();
        var start = Time.Now;
        var next = 0;
        while (Time.Now - start < ScriptEnd)
        {
            for (; next < actions.Count && actions[next].At <= Time.Now - start; next++) actions[next].Act();
            Runtime.Step(Frame);
            while (log.Count < server.cachedDamages.Count) log.Add((Time.Now - start, server.cachedDamages[log.Count]));
        }
        foreach (var fire in Fire.fireBalls.ToList()) SceneObject.Destroy(fire);
        Runtime.RunUntil(() => StructureController.instance is not { IsDamaging: true }, 30);
        Runtime.Step(Frame);
        while (log.Count < server.cachedDamages.Count) log.Add((Time.Now - start, server.cachedDamages[log.Count]));
        return new HostRun(StructureDigest.Compute(), untouched, log);
    }

    private static IEnumerable<(float At, Action Act)> Script(Server server)
    {
        var wall = WallPoints().GetEnumerator();
        for (var i = 0; i < Hits && wall.MoveNext(); i++)
        {
            var (point, facing) = wall.Current;
            yield return (i * HitInterval, () => server.DamageStructure(point, 0.35f, 5, false, facing));
        }
        var dynamite = SpawnMenu.GetItem("Dynamite", "")!;
        for (var i = 0; i < Blasts; i++)
        {
            var at = new Vector3(-8.4f + i * 1.85f, 0.3f, i % 2 == 0 ? -2.5f : 2.5f);
            yield return (1 + i * 1.5f, () => SpawnMenu.SpawnItem(dynamite, at, init: true));
        }
        var fire = SpawnMenu.GetItem("Fire", "")!;
        for (var i = 0; i < FirePoints.Length; i++)
        {
            var at = FirePoints[i];
            yield return (2 + i * 2, () => SpawnMenu.SpawnItem(fire, at, init: true));
        }
    }

    /// <summary>Points on the three houses' front and back walls, in rows, each with the way the hit faces.</summary>
    internal static IEnumerable<(Vector3 Point, Vector3 Facing)> WallPoints()
    {
        for (var i = 0; ; i++)
        {
            var back = i / 120 % 2 == 1;
            var x = (i % 3 - 1) * 7.5f - 1.8f + i / 3 % 10 * 0.4f;
            var y = 0.4f + i / 30 % 4 * 0.55f;
            yield return (new Vector3(x, y, back ? 2.1f : -2.1f), back ? -Vector3.UnitZ : Vector3.UnitZ);
        }
    }

    private static string DamageMessage(cachedDamage h) => Messages.Damage(h.point, h.radius, h.depth, h.isFlameable);

    /// <summary>Damages whose first pass removes every piece in their sphere, each on its level and run until the
    /// structures have settled; the last two remove a whole structure.</summary>
    private static readonly Dictionary<string, (string Level, Action<Server> Act)> Clearing = new()
    {
        ["a second hammer hit 0.04 beside the first"] = ("TestHouses", server =>
        {
            foreach (var x in new[] { -7.3f, -7.26f })
            {
                server.DamageStructure(new Vector3(x, 1.2f, -2.1f), 0.35f, 5, false, Vector3.UnitZ);
                Settle();
            }
        }),
        ["a grenade inside a house"] = ("TestHouses", _ => Explode("Grenade", new Vector3(7.5f, 1, 0))),
        ["a grenade in front of a wall it blows away"] = ("TestGround", _ => Explode("Grenade", new Vector3(3, 1, 6.5f))),
        ["a fire in front of a wall it burns away"] = ("TestGround", _ =>
        {
            // A fire half again as large as the keyboard's, which damages at every tick and lives until its first.
            var controller = StructureController.instance!;
            controller.FireDamageRarity = 1;
            controller.FireLifeTimeMin = controller.FireTickMax;
            var fire = SpawnMenu.SpawnItem(SpawnMenu.GetItem("Fire", "")!, new Vector3(3, 0, 5.9f), init: true)!;
            fire.Transform.LocalScale = new Vector3(1.5f);
            Runtime.RunUntil(() => Fire.fireBalls.Count == 0, 120);
            Settle();
        }),
    };

    private static void Explode(string item, Vector3 at)
    {
        var charge = SpawnMenu.SpawnItem(SpawnMenu.GetItem(item, "")!, at, init: true)!;
        Runtime.RunUntil(() => !SceneObject.IsAlive(charge), 10);
        Settle();
    }

    [Theory]
    [InlineData("a second hammer hit 0.04 beside the first", false)]
    [InlineData("a grenade inside a house", false)]
    [InlineData("a grenade in front of a wall it blows away", true)]
    [InlineData("a fire in front of a wall it burns away", true)]
    public void APlayerWatchingAndALateJoinerEndWithTheHostsDigestAfterADamageThatClearsItsSphere(string damage, bool removesAStructure)
    {
        var (level, act) = Clearing[damage];
        var server = FuzzRig.HostLevel(FuzzRig.LevelIndex(level));
        var untouched = StructureDigest.Compute();
        var (watching, watcher) = JoinToMap(server, "watching");
        StepUntil(() => watcher.loaded, "the watcher's join");
        act(server);
        var host = StructureDigest.Compute();
        Assert.NotEqual(untouched, host);
        Assert.Equal(removesAStructure, server.destroyedStructures.Count > 0);

        var (joining, joiner) = JoinToMap(server, "late");
        StepUntil(() => joiner.loaded, "the late join");
        var told = StructureMessages(watching);
        var transfer = StructureMessages(joining);

        Runtime.Reset();
        Assert.Equal(host, RunClient(level, told.Select(m => (0f, m)).ToList(), Frame));
        Runtime.Reset();
        Assert.Equal(host, RunClient(level, transfer.Select((m, i) => (0.1f * i, m)).ToList(), Frame));
    }

    // Runs frames until no damage runs or waits any more, then half a second for the removals and the clean-up of
    // emptied nodes, which takes a structure whose pieces are all gone away.
    private static void Settle()
    {
        Runtime.RunUntil(() => StructureController.instance is not { IsDamaging: true }, 30);
        Runtime.RunFor(0.5f);
    }

    // What has reached the peer about the structures: its damages, states and the structures that have gone, in order.
    private static List<string> StructureMessages(FramedPeer peer) =>
        ReadMessages(peer).Where(m => m[0] is Protocol.StructureDamage or Protocol.StructureDestroyed or Protocol.StructureState)
            .Select(m => string.Join(Protocol.FieldSeparator, m)).ToList();
}
