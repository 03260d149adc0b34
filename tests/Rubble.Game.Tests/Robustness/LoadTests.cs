using System.Globalization;
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Tests.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Robustness;

/// <summary>
/// The short form of the load: raw protocol bots joined for real move, swing, spawn and undo against a host of the
/// test level; every object they were told of they are told of the end of, and every leaver is announced as gone.
/// </summary>
public sealed class LoadTests : NetTest
{
    private const int Bots = 4;
    private const float Seconds = 3;

    private sealed class Bot(FramedPeer peer, NetworkPlayer record, Vector3 home)
    {
        public readonly FramedPeer Peer = peer;
        public readonly NetworkPlayer Record = record;
        public readonly Vector3 Home = home;
        public readonly HashSet<int> Replicas = new();
        public readonly List<string[]> Heard = new();

        public void Listen()
        {
            foreach (var m in Peer.Take() ?? [])
            {
                Heard.Add(m);
                if (m[0] == Protocol.InitNetworkObject) Replicas.Add(NetworkManager.stringToInt(m[1]));
                else if (m[0] == Protocol.DestroyNetworkObject) Replicas.Remove(NetworkManager.stringToInt(m[1]));
            }
        }
    }

    [Fact]
    public void BotsThatMoveSwingSpawnAndUndoAreToldTheEndOfEveryObjectAndOfEveryLeaver()
    {
        var server = FuzzRig.HostHouses();
        var bots = Enumerable.Range(0, Bots).Select(i =>
        {
            var home = new Vector3(-6 + i * 4, 0, -3.4f);
            var (peer, record) = FuzzRig.JoinForReal(server, "bot" + i, home);
            Own(peer);
            return new Bot(peer, record, home);
        }).ToList();
        // Each bot was told of the objects that existed before it joined by its transfer.
        foreach (var bot in bots) bot.Replicas.UnionWith(server.netObjects.Where(Live).Select(o => o.NetworkId));

        var start = Time.Now;
        var tick = 0;
        while (Time.Now - start < Seconds)
        {
            if (Time.Now - start >= tick * 0.1f)
            {
                foreach (var bot in bots) Act(bot, tick);
                tick++;
            }
            Runtime.Step(Frame);
            foreach (var bot in bots) bot.Listen();
        }
        FuzzRig.StepUntil(() => server.server.ReadArrived() == 0, "the last actions");
        Runtime.RunFor(0.5f);
        foreach (var bot in bots) bot.Listen();

        var live = server.netObjects.Where(Live).Select(o => o.NetworkId).ToHashSet();
        Assert.InRange(server.netObjects.Count, Bots * 6, int.MaxValue);
        Assert.All(bots, b => Assert.Equal(live.Order(), b.Replicas.Order()));

        // Half the bots leave, two by a reset: the others and the host's own player see every one of them go.
        var leavers = bots.Take(Bots / 2).ToList();
        for (var i = 0; i < leavers.Count; i++) leavers[i].Peer.Close(abrupt: i % 2 == 0);
        FuzzRig.StepUntil(() => server.ConnectedPlayers.Count == 1 + Bots - leavers.Count, "the departures", () => bots.Skip(leavers.Count).ToList().ForEach(b => b.Listen()));
        Runtime.RunFor(0.5f);
        foreach (var stayer in bots.Skip(leavers.Count))
        {
            stayer.Listen();
            var left = stayer.Heard.Where(m => m[0] == Protocol.PlayerLeft).Select(m => m[1]).Order();
            Assert.Equal(leavers.Select(l => l.Record.connectionId.ToString(CultureInfo.InvariantCulture)).Order(), left);
        }
        Assert.Equal(bots.Skip(leavers.Count).Select(b => b.Record.Name), NetworkManager.client!.clientPlayers.Select(p => p.Name));
    }

    private static bool Live(NetworkObject o) => Component.IsAlive(o) && !o.SceneObject.IsDestroyPending;

    // Every report interval a step along the wall; every half second a swing and a crate, undone half a second later.
    private static void Act(Bot bot, int tick)
    {
        var at = bot.Home + new Vector3(tick % 10 * 0.1f, 0, 0);
        var packet = Messages.Transform(at, new Vector3(tick % 7 * 5 - 15, 0, 0)) + ";";
        if (tick % 5 == 0) packet += $"{Messages.Shoot()};{Messages.ShootEnd()};{Messages.Spawn("Crate", Protocol.BaseKit, at + new Vector3(0, 0.5f, -2))};";
        if (tick % 10 == 7) packet += Messages.Undo() + ";";
        bot.Peer.Send(packet);
    }
}
