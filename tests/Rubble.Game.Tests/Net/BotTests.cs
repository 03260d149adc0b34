/*
 * Tests the bot's timeline parser on its own, then a bot driving the player of a host that runs in
 * the same process. The parser tests need no level. The others go through HostWithBot, which loads
 * level 0, creates the bot and starts hosting; the test then steps the Runtime to let things
 * happen. What the bot did is read from the server's state and from the StringWriter that collects
 * its output.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;
using Rubble.Game.Ui;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>The bot's timeline files and commands, and a bot playing the host's own player.</summary>
public sealed class BotTests : NetTest
{
    [Fact]
    public void ATimelineIsAListOfActionsEachWithItsVerbArgumentTimeAndOptions()
    {
        // The # line yields no action, and a bare word such as digest is a verb without an
        // argument, so the six lines give five actions.
        var actions = BotScript.Parse("""
            # a walk and a spawn
            - { at: 0.5, move: [1, 0, -6] }
            - { spawn: Intact Chair, position: [1, 0.5, -5] }
            - { wait: { players: 2, idle: true } }
            - { hit: [0, 1, -2], radius: 0.8 }
            - digest
            """);
        Assert.Equal(["move", "spawn", "wait", "hit", "digest"], actions.Select(a => a.Verb));
        Assert.Equal(0.5f, actions[0].At);
        Assert.Equal(new Vector3(1, 0, -6), actions[0].Vector());
        Assert.Equal("Intact Chair", actions[1].Text);
        Assert.Equal(new Vector3(1, 0.5f, -5), actions[1].VectorOption("position"));
        // A time left out reads as null, not 0, so it can be told from a time of 0.
        Assert.Null(actions[1].At);
        Assert.Equal(2, actions[2].Count("players"));
        Assert.True(actions[2].Flag("idle"));
        Assert.Null(actions[2].Count("objects"));
        Assert.Equal(0.8f, actions[3].NumberOption("radius", 0.35f));
        Assert.Equal("digest", BotScript.ParseCommand("digest").Verb);
        Assert.Equal(new Vector3(1, 2, 3), BotScript.ParseCommand("{ spawn: Crate, position: [1, 2, 3] }").VectorOption("position"));
    }

    [Theory]
    [InlineData("- fly: 1", "line 1: unknown verb 'fly'")]
    [InlineData("- move: [0, 0, 0]\n- { spawn: Chair, say: hi }", "line 2: one verb per action: 'spawn' and 'say'")]
    [InlineData("spawn: Chair", "a bot file is a list of actions")]
    [InlineData("- { at: soon, say: hi }", "'soon' is no number")]
    [InlineData("- { at: 1 }", "the action names no verb")]
    [InlineData("- [1, 2]", "an action is a verb or a mapping")]
    [InlineData("- { say: [unclosed }", "line 1")]
    public void AMistakeInATimelineNamesItsLine(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => BotScript.Parse(text));
        // Contains matches a fragment, so the unclosed bracket case pins the line number and
        // leaves the rest of the wording open.
        Assert.Contains(message, e.Message);
    }

    /// <summary>Level 0, then the host's join of the test level with a bot playing the host's player.</summary>
    private static (Bot Bot, StringWriter Output) HostWithBot(string timeline)
    {
        Levels.Load(0);
        Runtime.Step(Frame);
        Runtime.Step(Frame);
        var output = new StringWriter();
        var bot = Bot.Create(BotScript.Parse(timeline), output);
        ServerProperties.UseMap(Map.ForScene(LevelIndex("TestHouses")));
        // The host's player has not loaded when this returns, so callers must run the Runtime
        // before they look for it.
        Hosting.Start(0, "host");
        return (bot, output);
    }

    [Fact]
    public void ABotPlaysTheHostsPlayerByItsTimelineOnceThePlayerHasLoaded()
    {
        var (bot, output) = HostWithBot("""
            - { at: 0.2, move: [1, 0, -6] }
            - { look: [20, 90, 0] }
            - { at: 0.5, spawn: Crate, position: [1, 0.5, -5] }
            - { wait: { objects: 2 } }
            - { say: spawned }
            - undo
            - { hit: [-8, 1.2, -2.1] }
            - { wait: 0.3 }
            - digest
            - players
            - say: done
            """);
        // Queued after the timeline was handed over, yet its line is expected first in the output,
        // ahead of the timeline's own say.
        bot.Enqueue(BotScript.ParseCommand("{ say: before the world }"));
        Assert.True(Runtime.RunUntil(() => bot.Done, 10));

        var server = NetworkManager.server!;
        var host = server.localClient!;
        // Moved there, the body stands on the ground it was put down on.
        Assert.Equal(new Vector2(1, -6), new Vector2(host.Position.X, host.Position.Z));
        Assert.InRange(host.Position.Y, -0.01f, 0.15f);
        // The look of 20, 90 is split: the 90 degrees of yaw turn the player itself, the 20 of
        // pitch turn the first child of its instance, which is compared with a tolerance.
        Assert.Equal(new Vector3(0, 90, 0), host.Rotation);
        Assert.InRange(host.PlayerInstance!.Transform.GetChild(0).LocalEulerAngles.X, 19.9f, 20.1f);
        // The placed crate and the spawned one, which the undo took away again.
        Assert.Equal(2, server.netObjects.Count);
        // The undone crate keeps its entry in the list, so the count stays 2 and its life is
        // checked apart.
        Assert.False(Component.IsAlive(server.netObjects[1]));
        Assert.Single(server.cachedDamages);

        var lines = output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("say: before the world", lines[0]);
        Assert.Equal("say: spawned", lines[1]);
        Assert.Matches("^structures: [0-9A-F]{16} pieces: [0-9]+$", lines[2]);
        // The host's own player is not listed, so the line ends after its label.
        Assert.Equal("players: ", lines[3]);
        Assert.Equal(["say: done"], lines[4..]);

        bot.Enqueue(BotScript.ParseCommand("quit"));
        Runtime.Step(Frame);
        Assert.True(Runtime.QuitRequested);
    }

    [Fact]
    public void CommandsRunInOrderEachAfterTheOneBeforeHasWaited()
    {
        var (bot, output) = HostWithBot("[]");
        bot.Enqueue(BotScript.ParseCommand("{ wait: 0.5 }"));
        bot.Enqueue(BotScript.ParseCommand("{ say: after }"));
        // 0.4 s falls short of the 0.5 s wait, and 0.2 s more makes 0.6 s, so the text must appear
        // between the two checks.
        Runtime.RunFor(0.4f);
        Assert.Equal("", output.ToString());
        Runtime.RunFor(0.2f);
        Assert.Equal("say: after", output.ToString().Trim());
        // A malformed vector is reported and the action skipped.
        bot.Enqueue(BotScript.ParseCommand("{ move: [1, 2] }"));
        Runtime.Step(Frame);
        Assert.Contains(Warnings, w => w.StartsWith("bot: line", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ collapse: shared }", true)]
    [InlineData("{ collapse: false }", false)]
    public void CollapseSwitchesWhetherTheHostsLevelCollapsesInASharedGame(string command, bool shared)
    {
        var (bot, _) = HostWithBot("[]");
        // The controller whose setting is checked comes with the level, so the test waits up to 10
        // s for it and for a started server.
        Assert.True(Runtime.RunUntil(() => StructureController.instance != null && NetworkManager.server is { IsStarted: true }, 10));
        var collapse = StructureController.instance!.Collapse;
        // Starting from the opposite value makes the check depend on the command: for shared, the
        // setting begins false and must end true.
        collapse.InSharedGames = !shared;
        bot.Enqueue(BotScript.ParseCommand(command));
        Runtime.Step(Frame);
        Assert.Equal(shared, collapse.InSharedGames);
    }
}
