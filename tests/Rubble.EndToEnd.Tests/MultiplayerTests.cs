using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>Whole games of separate processes over loopback: a headless host and bot clients driven by commands.</summary>
public sealed class MultiplayerTests
{
    private static readonly int Level = GameProcess.LevelIndex("TestHouses");

    /// <summary>Hammer hits on the houses' walls, floors and roofs, as the host's own tool deals them.</summary>
    private static readonly string[] WallHits =
    [
        "[-8, 1.2, -2.1]", "[-7.7, 1.4, -2.1]", "[0.3, 2.0, -2.1]", "[-2.1, 1.0, 0.4]", "[0.5, 1.1, 2.1]", "[7.5, 2.7, 0.0]",
    ];

    /// <summary>
    /// Returns the whole answer with its prefix, so that it can be compared with the line a game
    /// prints as it quits.
    /// </summary>
    private static string Digest(HeadlessGame game) => game.Ask("digest", "structures: ");

    /// <summary>
    /// Returns the same game it waited for, so a join can be wrapped in one using declaration.
    /// </summary>
    private static HeadlessGame Loaded(HeadlessGame game)
    {
        game.WaitFor(HeadlessGame.IsLoaded);
        return game;
    }

    /// <summary>The names of the remote players a process shows avatars of.</summary>
    private static string[] Players(HeadlessGame game) =>
        game.Ask("players", "players: ")["players: ".Length..].Split(" | ", StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p[(p.IndexOf(' ') + 1)..]).Order().ToArray();

    [Fact]
    public void ALateJoinerSeesTheBrokenWallsAndPropsAsThoseAlreadyPlayingSeeThem()
    {
        var (host, port) = HeadlessGame.Host("host", Level);
        // A deconstruction cannot carry using; this second name for the host has it disposed when
        // the test ends.
        using var _ = host;
        // Taken before any hit: equal digests later would prove nothing if the walls were still
        // whole.
        var untouched = Digest(host);
        using var alice = Loaded(HeadlessGame.Join("alice", port));
        alice.Send("{ move: [0, 0, -7] }");
        alice.Send("{ spawn: Intact Chair, position: [-1.5, 0.5, -5] }");
        alice.Send("{ spawn: Crate, position: [1.5, 0.5, -5] }");

        // The placed crate and alice's two props, landed; then the host's hammer on walls and props.
        host.Send("{ wait: { objects: 3 } }");
        host.Send("{ wait: 1 }");
        foreach (var point in WallHits) host.Send($"{{ hit: {point} }}");
        host.Send("{ hit: [-1.5, 0.4, -5], radius: 0.8 }");
        host.Send("{ hit: [-1.5, 0.4, -5], radius: 0.8 }");
        host.Send("{ hit: [1.5, 0.3, -5], radius: 0.8 }");
        host.Send("{ wait: { idle: true } }");
        // The echo is sent behind the hits and the waits, so bob starts his join only once the
        // damage is done.
        host.Ask("say: broken", "say: broken");

        using var bob = Loaded(HeadlessGame.Join("bob", port));
        var digests = new[] { host, alice, bob }.Select(Digest).ToList();
        Assert.NotEqual(untouched, digests[0]);
        Assert.All(digests, d => Assert.Equal(digests[0], d));

        var objects = new[] { host, alice, bob }.Select(g => g.Ask("objects", "objects: ")).ToList();
        Assert.All(objects, o => Assert.Equal(objects[0], o));
        Assert.Equal(3, objects[0].Split(" | ").Length);
        // The text " Chair" also occurs within "Intact Chair", so only the two checks together
        // show that the chair was replaced.
        Assert.Contains(" Chair", objects[0]);
        Assert.DoesNotContain("Intact Chair", objects[0]);

        // A process lists the others and not itself; Players sorts the names, so the expected ones
        // stand in alphabetical order.
        Assert.Equal(["alice", "bob"], Players(host));
        Assert.Equal(["bob", "host"], Players(alice));
        Assert.Equal(["alice", "host"], Players(bob));

        // The host goes last, so that the clients quit by command and not through losing it.
        foreach (var game in new[] { bob, alice, host })
        {
            // Marked before quitting, so that the wait finds the digest printed on the way out and
            // not the earlier answer.
            var mark = game.Mark;
            Assert.Equal(0, game.Quit());
            Assert.Equal(digests[0], game.Output(game.WaitFor(l => l.StartsWith("structures: ", StringComparison.Ordinal), mark)));
        }
    }

    /// <summary>Structures falling in a shared game on the test houses: a long game, a class of its own so that it
    /// runs beside the others from the start.</summary>
    [StartsFirst]
    public sealed class CollapsingHouses
    {
        /// <summary>The hammer hits of the scripted demolition: rows over the three houses' front walls, then their back walls.</summary>
        private static IEnumerable<string> DemolitionHits(int count) => Enumerable.Range(0, count).Select(i => string.Create(CultureInfo.InvariantCulture,
            $"{{ hit: [{(i % 3 - 1) * 7.5f - 1.8f + i / 3 % 10 * 0.4f:0.00}, {0.4f + i / 30 % 4 * 0.55f:0.00}, {(i / 120 % 2 == 1 ? 2.1 : -2.1):0.0}] }}"));

        [Fact]
        public void APlayerWatchingAndALateJoinerSeeWhatFellWhereTheHostsCameToRest()
        {
            var (host, port) = HeadlessGame.Host("host", Level);
            using var _ = host;
            var untouched = Digest(host);
            using var alice = Loaded(HeadlessGame.Join("alice", port));
            // Built ahead of the wall clock: the walls holed in rows, then a blast at the foot of the first house's front
            // wall brings what the holes left of it down as a body; then every damage finishes and the body lies still.
            host.Send("{ collapse: shared }");
            host.Send("{ fast: true }");
            foreach (var hit in DemolitionHits(200)) host.Send(hit);
            host.Send("{ wait: { idle: true } }");
            host.Send("{ spawn: Dynamite, position: [-8.4, 0.3, -2.5] }");
            host.Send("{ wait: 15 }");
            host.Send("{ wait: { idle: true } }");
            host.Send("{ wait: 5 }");
            host.Send("{ fast: false }");
            host.Ask("say: fallen", "say: fallen");

            using var bob = Loaded(HeadlessGame.Join("bob", port));
            var digests = new[] { host, alice, bob }.Select(Digest).ToList();
            Assert.NotEqual(untouched, digests[0]);
            Assert.All(digests, d => Assert.Equal(digests[0], d));
            foreach (var game in new[] { bob, alice, host }) Assert.Equal(0, game.Quit());
        }
    }

    /// <summary>A 9-storey block coming down in a shared game on the street: a class of its own, beside the others.</summary>
    [StartsFirst]
    public sealed class CollapsingBlock
    {
        /// <summary>Depth-1 damages over the ground floor of the street's 9-storey block, from one end to the other.</summary>
        private static IEnumerable<string> GroundFloorBlownOut() =>
            from i in Enumerable.Range(0, 21)
            from j in Enumerable.Range(0, 11)
            select string.Create(CultureInfo.InvariantCulture, $"{{ hit: [{-52.5 + i * 1.25:0.00}, 1.4, {10 + j * 1.3:0.00}], radius: 1.3, depth: 1 }}");

        [Fact]
        public void OnTheStreetTheBlockComesDownAlikeForTheHostAPlayerWatchingAndALateJoiner()
        {
            var (host, port) = HeadlessGame.Host("host", GameProcess.LevelIndex("Street"));
            using var _ = host;
            var untouched = Digest(host);
            using var alice = Loaded(HeadlessGame.Join("alice", port));
            // Every hit queued at once, each starting as the one before has finished: the block comes down while they run.
            host.Send("{ collapse: shared }");
            host.Send("{ fast: true }");
            foreach (var hit in GroundFloorBlownOut()) host.Send(hit);
            host.Send("{ wait: { idle: true } }");
            host.Send("{ wait: 10 }");
            host.Send("{ wait: { idle: true } }");
            host.Send("{ fast: false }");
            host.Ask("say: down", "say: down");

            using var bob = Loaded(HeadlessGame.Join("bob", port));
            var digests = new[] { host, alice, bob }.Select(Digest).ToList();
            Assert.NotEqual(untouched, digests[0]);
            Assert.All(digests, d => Assert.Equal(digests[0], d));
            foreach (var game in new[] { bob, alice, host }) Assert.Equal(0, game.Quit());
        }
    }

    [Fact]
    public void AClientKilledDuringItsJoinLeavesNoAvatarAtTheOthers()
    {
        // A host paced for slow links: 0.1 s a logged hit, so a long log makes a long transfer.
        var (host, port) = HeadlessGame.Host("host", Level, "--paced-join");
        using var _ = host;
        using var alice = Loaded(HeadlessGame.Join("alice", port));
        // 4 s of replay: time enough to see its start and end the client.
        for (var i = 0; i < 40; i++) host.Send(string.Create(CultureInfo.InvariantCulture, $"{{ hit: [{-9.3 + i % 10 * 0.4:0.0}, {0.8 + i / 10 * 0.5:0.0}, -2.1] }}"));
        host.Ask("say: logged", "say: logged");

        using var bob = HeadlessGame.Join("bob", port);
        bob.WaitForLog(l => l.EndsWith("Loading: Loading Structures", StringComparison.Ordinal));
        bob.Kill();
        host.WaitForLog(l => l.EndsWith("Transfer to bob stopped: the player has left", StringComparison.Ordinal));

        Assert.Equal(["host"], Players(alice));
        Assert.Equal(["alice"], Players(host));
        Assert.Equal(0, alice.Quit());
        Assert.Equal(0, host.Quit());
    }

    [Fact]
    public void AJoinThatCannotConnectOrIsRefusedEndsWithItsMessageAndAFailingExitCode()
    {
        using var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var unused = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        using var nobody = HeadlessGame.Join("alice", unused);
        nobody.WaitFor(l => l == "message: Connection failed: Connection refused");
        Assert.Equal(1, nobody.WaitForExit());

        var (host, port) = HeadlessGame.Host("host", Level);
        using var _ = host;
        using var twin = HeadlessGame.Join("HOST", port);
        twin.WaitFor(l => l == "message: Kicked: Nickname is already taken");
        Assert.Equal(1, twin.WaitForExit());
        Assert.Empty(Players(host));
        Assert.Equal(0, host.Quit());
    }

    /// <summary>The longest game here, a class of its own so that it runs beside the others.</summary>
    [StartsFirst]
    public sealed class IntoABurningWorld
    {
        /// <summary>Hammer hits in rows over the houses' front and back walls.</summary>
        internal static IEnumerable<string> RowsOfHits(int count) => Enumerable.Range(0, count).Select(i => string.Create(CultureInfo.InvariantCulture,
            $"{{ hit: [{(i % 3 - 1) * 7.5 - 1.8 + i / 3 % 10 * 0.4:0.00}, {0.4 + i / 30 % 5 * 0.5:0.00}, {(i / 150 % 2 == 1 ? 2.1 : -2.1):0.0}] }}"));

        [Fact]
        public void ALateJoinerIntoAWreckedBurningMovingWorldEndsWithTheHostsStructuresAndObjects()
        {
            var (host, port) = HeadlessGame.Host("host", Level);
            using var _ = host;
            // A long game built ahead of the wall clock beside the level's own object: a few hundred hits, two props broken.
            host.Send("{ fast: true }");
            host.Send("{ spawn: Intact Chair, position: [-1.5, 0.5, -5] }");
            host.Send("{ spawn: Crate, position: [1.5, 0.5, -5] }");
            host.Send("{ wait: { objects: 3 } }");
            foreach (var hit in RowsOfHits(300)) host.Send(hit);
            host.Send("{ hit: [-1.5, 0.4, -5], radius: 0.8 }");
            host.Send("{ hit: [1.5, 0.3, -5], radius: 0.8 }");
            host.Send("{ wait: { idle: true } }");
            host.Send("{ fast: false }");
            var logged = int.Parse(host.Ask("log", "log: ").Split(' ')[1], CultureInfo.InvariantCulture);
            Assert.InRange(logged, 200, 302);

            // In real time: a fire burning on open ground (nothing there feeds it), crates falling, and hits going on
            // while the late joiner takes the world.
            host.Send("{ spawn: Fire, position: [0, 0.5, -8] }");
            foreach (var x in new[] { -3, 3 }) host.Send($"{{ spawn: Crate, position: [{x}, 6, -6] }}");
            host.Send("{ wait: { objects: 6 } }");
            host.Ask("say: busy", "say: busy");
            using var bob = HeadlessGame.Join("bob", port);
            foreach (var hit in new[] { "{ hit: [-8, 1.2, -2.1] }", "{ hit: [0.5, 1.1, 2.1] }" }) host.Send(hit);
            Loaded(bob);
            Assert.Contains(" Fire", bob.Ask("objects", "objects: "));

            // Once the fire has burnt out and every body has come to rest, both see the same world.
            host.Send("{ wait: 16 }");
            host.Ask("say: settled", "say: settled");
            var objects = new[] { host, bob }.Select(g => g.Ask("objects", "objects: ")).ToList();
            Assert.Equal(objects[0], objects[1]);
            Assert.DoesNotContain(" Fire", objects[0]);
            Assert.Equal(5, objects[0].Split(" | ").Length);
            var digests = new[] { host, bob }.Select(Digest).ToList();
            Assert.Equal(digests[0], digests[1]);
            Assert.Equal(0, bob.Quit());
            Assert.Equal(0, host.Quit());
        }
    }
}
