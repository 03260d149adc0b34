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
using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// One scripted demolition (200 hammer hits, 10 dynamite blasts and 3 fires on the test level's houses) decided by
/// a host, against the structures of every device that is told about it: a second host run from a fresh process
/// state, a late joiner replayed the log at the transfer's pace, and a client that runs at 20 frames a second and
/// hears every hit when it happened.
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
        var late = first.Log.Select((l, i) => (At: 0.1f * i, l.Hit)).ToList();
        Assert.Equal(first.Digest, RunClient(late, 1f / 60));
        Runtime.Reset();
        Assert.Equal(first.Digest, RunClient(first.Log, 1f / 20));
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
    private static IEnumerable<(Vector3 Point, Vector3 Facing)> WallPoints()
    {
        for (var i = 0; ; i++)
        {
            var back = i / 120 % 2 == 1;
            var x = (i % 3 - 1) * 7.5f - 1.8f + i / 3 % 10 * 0.4f;
            var y = 0.4f + i / 30 % 4 * 0.55f;
            yield return (new Vector3(x, y, back ? 2.1f : -2.1f), back ? -Vector3.UnitZ : Vector3.UnitZ);
        }
    }

    // A real client on the test level, told each hit by a raw fake server at its time, stepped at the frame time.
    private StructureDigest RunClient(List<(float At, cachedDamage Hit)> log, float frame)
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        MainMenu.PlayerNickname = "witness";
        FuzzRig.LoadHouses(() => NetworkManager.client!.Connect("127.0.0.1", port));
        using var server = new RawPeer(listener.Accept()) { Socket = { NoDelay = true } };
        var client = NetworkManager.client!;
        var start = Time.Now;
        var next = 0;
        while (next < log.Count)
        {
            var packet = new System.Text.StringBuilder();
            for (; next < log.Count && log[next].At <= Time.Now - start; next++)
            {
                var h = log[next].Hit;
                packet.Append(Messages.Damage(h.point, h.radius, h.depth, h.isFlameable)).Append(Protocol.MessageEnd);
            }
            if (packet.Length > 0)
            {
                server.Send(packet.ToString());
                if (!SpinWait.SpinUntil(() => client.client.ReadArrived() > 0, RealTimeout)) throw new TimeoutException("the hits did not arrive");
            }
            Runtime.Step(frame);
        }
        Runtime.Step(frame);
        Runtime.RunUntil(() => StructureController.instance is not { IsDamaging: true }, 60, frame);
        Runtime.Step(frame);
        return StructureDigest.Compute();
    }
}
