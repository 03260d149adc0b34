/*
 * Runs the in-game console from its real template and checks printing, line limits, commands,
 * keyboard focus, dragging and survival of a level load. Most tests call CreateConsole, act
 * through Print, NetworkManager, SendCommand or fed input, and then read the lines back with Lines
 * or LineTexts. Input passed to Input.Feed takes effect in the Frame call that follows, so the
 * order of those two calls matters. Information entries are collected in _infos by a FlowLog that
 * this class owns, while warnings and errors are read from the inherited Warnings and Errors.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;
using GameConsole = Rubble.Game.Ui.Console;

namespace Rubble.Game.Tests.Ui;

public sealed class ConsoleTests : MenuTest
{
    private readonly List<string> _infos = new();
    private readonly FlowLog _log;

    public ConsoleTests() => _log = new FlowLog(CollectInfo);

    private void CollectInfo(LogLevel level, string text)
    {
        // Warnings and errors are dropped here because tests read those from Warnings and Errors.
        // This keeps _infos[^1] the latest information entry, which the clear test depends on.
        if (level == LogLevel.Information) _infos.Add(text);
    }

    /// <summary>The console from its template, on a 1280 x 720 screen.</summary>
    private static GameConsole CreateConsole()
    {
        // The screen size is fed before the template is created, so the first frame already runs
        // with it. The drag and scroll tests compare screen positions and need a fixed size.
        Input.Feed(s => s.ScreenSize = new Vector2(1280, 720));
        SceneObject.Instantiate(Assets.Load<SceneObject>(GameConsole.TemplatePath));
        Frame();
        return GameConsole.instance!;
    }

    /// <summary>
    /// Removed lines stay children of the content until their destruction is carried out, so those
    /// still pending are skipped. The result follows child order, which puts the oldest line first.
    /// </summary>
    private static List<Text> Lines(GameConsole console) =>
        console.content!.Transform.Children.Where(c => !c.SceneObject.IsDestroyPending)
            .Select(c => c.SceneObject.GetComponent<Text>()!).ToList();

    private static List<string> LineTexts(GameConsole console) => Lines(console).Select(t => t.Value).ToList();

    [Fact]
    public void TheConsoleStartsHiddenAndASecondOneRemovesItself()
    {
        var console = CreateConsole();
        Assert.False(GameConsole.ConsoleOpened());
        Assert.False(console.ConsoleViewPort!.ActiveSelf);

        // Same template as the first console. After one frame the newcomer must be gone and the
        // static instance must still be the first console, which then still has to open.
        var second = SceneObject.Instantiate(Assets.Load<SceneObject>(GameConsole.TemplatePath));
        Frame();

        Assert.True(second.IsDestroyed);
        Assert.Same(console, GameConsole.instance);
        console.ToggleConsole();
        Assert.True(GameConsole.ConsoleOpened());
    }

    [Fact]
    public void FortyMessagesLeaveTheLastThirtyTwoOldestRemovedFirst()
    {
        var console = CreateConsole();

        for (var i = 1; i <= 40; i++)
        {
            GameConsole.Print("message " + i);
            Frame();
        }

        // 40 messages less the limit of 32 means the first 8 are removed, so the lines run from
        // "message 9" to "message 40".
        Assert.Equal(Enumerable.Range(9, 32).Select(i => "message " + i), LineTexts(console));
        Assert.Equal(32, console.content!.Transform.ChildCount);
    }

    [Fact]
    public void ABurstOfReportsInOneFrameKeepsAtMostTheLimit()
    {
        var console = CreateConsole();
        console.MaxMessages = 5;

        // No frame runs inside this loop, so the limit has to hold at once and cannot wait for
        // removed lines to be destroyed.
        for (var i = 1; i <= 1000; i++)
        {
            NetworkManager.Report("report " + i);
            Assert.True(console.LineCount() <= 5);
        }
        // Checked before a frame has run: the last 5 of 1000 reports are 996 to 1000.
        Assert.Equal(Enumerable.Range(996, 5).Select(i => "report " + i), LineTexts(console));
        Frame();

        // ChildCount includes lines pending destruction, so it is compared only after the frame
        // that destroys them.
        Assert.Equal(5, console.content!.Transform.ChildCount);
        Assert.Equal(Enumerable.Range(996, 5).Select(i => "report " + i), LineTexts(console));
    }

    [Fact]
    public void TheNetworkManagersReportsAreWhiteYellowAndRedAndEngineLinesStayOut()
    {
        var console = CreateConsole();

        NetworkManager.Report("joined");
        // These two entries go straight to the engine log. They must not show up in the console,
        // unlike the NetworkManager calls around them, which reach both the console and the log.
        Log.Info("Connection on 127.0.0.1");
        Log.Warning(Rubble.Game.World.StructureController.NotFoundWarning);
        NetworkManager.Warning("slow");
        NetworkManager.Error("broken");
        GameConsole.Print("plain");

        Assert.Equal(["joined", "slow", "broken", "plain"], LineTexts(console));
        Assert.Equal([Color.White, Color.Yellow, Color.Red, Color.White], Lines(console).Select(t => t.Color));
        Assert.Contains("joined", _infos);
        Assert.Contains("slow", Warnings);
        Assert.Contains("broken", Errors);
    }

    [Fact]
    public void AnEmptyMessagePrintsNothing()
    {
        var console = CreateConsole();

        GameConsole.Print("");
        NetworkManager.Report("");

        Assert.Empty(LineTexts(console));
    }

    /// <summary>
    /// A message of 53 characters stays whole, while 54 is cut at 47 and leaves 7. That allowance
    /// covers only the whole message, not a remainder: 100 leaves 53 after the first cut, and those
    /// are cut again into 47 and 6.
    /// </summary>
    [Theory]
    [InlineData(53, new[] { 53 })]
    [InlineData(54, new[] { 47, 7 })]
    [InlineData(94, new[] { 47, 47 })]
    [InlineData(100, new[] { 47, 47, 6 })]
    public void LongMessagesAreCutIntoLinesOfFortySeven(int length, int[] pieces)
    {
        // The letters cycle through the alphabet, so joining the pieces again reveals a lost,
        // repeated or swapped piece that the lengths alone would not.
        var text = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));

        var split = GameConsole.Split(text, GameConsole.LineLength);

        Assert.Equal(pieces, split.Select(p => p.Length));
        Assert.Equal(text, string.Concat(split));
    }

    [Fact]
    public void AHundredCharacterReportBecomesThreeLinesInOneColour()
    {
        var console = CreateConsole();

        NetworkManager.Warning(new string('w', 100));

        Assert.Equal([47, 47, 6], LineTexts(console).Select(t => t.Length));
        // The colour belongs to each line's own Text, so every piece of a cut message has to
        // receive it.
        Assert.All(Lines(console), t => Assert.Equal(Color.Yellow, t.Color));
    }

    [Fact]
    public void WithoutAConsolePrintingWarnsAndReportsStillReachTheLog()
    {
        Assert.False(GameConsole.ConsoleOpened());

        GameConsole.Print("lost");
        // Compared as a whole list: printing without a console gives exactly one warning, and the
        // text itself is not shown anywhere.
        Assert.Equal([GameConsole.NoConsoleWarning], Warnings);

        NetworkManager.Report("headless report");
        Assert.Contains("headless report", _infos);
        // Still the one warning from Print. A report made without a console is logged but must not
        // add the missing-console warning.
        Assert.Single(Warnings);
    }

    /// <summary>
    /// The command is the text before the first space, compared as a whole word without regard to
    /// case. "clearer" is therefore a different word, and " clear" begins with a space, which
    /// leaves its first word empty.
    /// </summary>
    [Theory]
    [InlineData("clear", true)]
    [InlineData("CLEAR all lines now", true)]
    [InlineData("Clear", true)]
    [InlineData(" clear", false)]
    [InlineData("clearer", false)]
    [InlineData("help", false)]
    public void OnlyAFirstWordOfClearInAnyCaseClears(string command, bool clears)
    {
        var console = CreateConsole();
        GameConsole.Print("before");

        console.SendCommand(command);
        Frame();

        // A command that does not clear may answer below its echo.
        Assert.Equal(clears ? [] : new[] { "before", command }, LineTexts(console).Take(2));
        // The last information entry is the first word just as typed, so "CLEAR all lines now"
        // logs "CLEAR".
        Assert.Equal(command.Split(' ')[0], _infos[^1]);
    }

    /// <summary>
    /// A bar in the expected answer separates console lines. An unknown command is named by its
    /// first word only, except that a line starting with a space is quoted in full so the space can
    /// be seen. These answers are 46 to 49 characters long, so they stay below the length at which
    /// a message is cut.
    /// </summary>
    [Theory]
    [InlineData("status", "Unknown command: status. Type help for the list")]
    [InlineData("spawn crate", "Unknown command: spawn. Type help for the list")]
    [InlineData(" clear", "Unknown command: \" clear\". Type help for the list")]
    [InlineData("HELP", "clear - removes every line|help - lists the commands")]
    [InlineData("   ", "")]
    public void EveryCommandLineIsAnsweredHelpListsTheCommandsAndABlankLineIsNot(string command, string answer)
    {
        var console = CreateConsole();
        console.SendCommand(command);
        Frame();

        // Skip(1) passes over the echo of the command, leaving only the answer. For the blank line
        // nothing may remain.
        Assert.Equal(answer.Length == 0 ? [] : answer.Split('|'), LineTexts(console).Skip(1));
        if (answer.StartsWith("Unknown", StringComparison.Ordinal)) Assert.Equal(Color.Yellow, Lines(console)[1].Color);
    }

    [Fact]
    public void ACommandTypedInTheFieldIsEchoedRunAndEmptied()
    {
        var console = CreateConsole();
        console.ToggleConsole();
        // The console has to be open by now, because this search does not ask for inactive
        // objects. CommandField does, and so also works on a closed console.
        var field = console.ConsoleViewPort!.GetComponentInChildren<InputField>()!;
        GameConsole.Print("old line");

        field.Text = "status";
        console.SendCommandFromField(field);

        Assert.Equal(["old line", "status"], LineTexts(console).Take(2)); // then the answer
        Assert.Equal("", field.Text);
    }

    [Fact]
    public void DraggingTheTitleBarMovesTheWindowWithThePointer()
    {
        var console = CreateConsole();
        console.ToggleConsole();
        Frame();
        var window = console.ConsoleViewPort!.Transform;
        var start = window.Position;
        var bar = console.ConsoleViewPort.Transform.Find("TitleBar")!.SceneObject.GetComponent<UiRect>()!;
        var grab = bar.ScreenRect.Center - new Vector2(60, 0);

        // Pressing the button alone does not start a drag; the pointer first has to travel.
        Input.Feed(s => { s.MousePosition = grab; s.ButtonsDown.Add(MouseButton.Left); });
        Frame();
        // The drag begins once the pointer has moved past the threshold; the window follows from there.
        Input.Feed(s => s.MousePosition = grab + new Vector2(-10, 0));
        Frame();
        Assert.True(console.draggingConsole);
        Input.Feed(s => s.MousePosition = grab + new Vector2(-210, -150));
        Frame();
        Frame();
        // The pointer ends at (-210, -150) from the grab point, but the first 10 units only
        // started the drag. The window therefore moves by the remaining (-200, -150).
        Assert.Equal(start + new Vector3(-200, -150, 0), window.Position);

        Input.Feed(s => s.ButtonsDown.Remove(MouseButton.Left));
        Frame();
        // The pointer returns to where it started with the button up. A drag that had not ended
        // would pull the window back with it.
        Input.Feed(s => s.MousePosition = grab);
        Frame();
        Assert.False(console.draggingConsole);
        Assert.Equal(start + new Vector3(-200, -150, 0), window.Position);
    }

    [Fact]
    public void TheBackquoteKeyTogglesTheConsoleUnlessTextIsBeingTypedElsewhere()
    {
        var console = CreateConsole();
        Press(Key.Grave);
        Assert.True(GameConsole.ConsoleOpened());
        Press(Key.Grave);
        Assert.False(GameConsole.ConsoleOpened());

        var other = new SceneObject("other field");
        other.AddComponent<UiRect>();
        // With focus in another field the key counts as typing. It must neither open the closed
        // console nor, after ToggleConsole below, close the open one.
        other.AddComponent<InputField>().Focus();
        Press(Key.Grave);
        Assert.False(GameConsole.ConsoleOpened());
        console.ToggleConsole();
        Press(Key.Grave);
        Assert.True(GameConsole.ConsoleOpened());
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next. Without the released frame, a
    /// second Press of the same key would not be a new key-down.
    /// </summary>
    private static void Press(Key key)
    {
        Input.Feed(s => s.KeysDown.Add(key));
        Frame();
        Input.Feed(s => s.KeysDown.Remove(key));
        Frame();
    }

    /// <summary>
    /// Inactive objects are included so that the field can still be read after the console has
    /// closed and its view port is hidden.
    /// </summary>
    private static InputField CommandField(GameConsole console) => console.ConsoleViewPort!.GetComponentInChildren<InputField>(includeInactive: true)!;

    [Fact]
    public void TheOpenConsolesFieldHasTheKeyboardAlsoAfterEachCommandLine()
    {
        var console = CreateConsole();
        Press(Key.Grave);
        Assert.True(CommandField(console).IsFocused);

        // Two lines typed between the same two frames, the second right after the first one's Enter.
        Input.Feed(s =>
        {
            s.RecordText("first");
            s.RecordKey(Key.Enter, true);
            s.RecordKey(Key.Enter, false);
            s.RecordText("clear");
            s.RecordKey(Key.Enter, true);
            s.RecordKey(Key.Enter, false);
            s.RecordText("next");
        });
        Frame();
        // The events must run in the order recorded. "first" leaves its echo and an answer, then
        // "clear" removes them; the reverse order would leave lines behind.
        Assert.Empty(LineTexts(console));
        // Only "next" is left because each Enter emptied the field and kept its focus, all within
        // a single frame.
        Assert.Equal("next", CommandField(console).Text);
        Assert.True(CommandField(console).IsFocused);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Grave)]
    public void EscapeOrBackquoteInTheConsoleClosesItAndNothingElse(Key key)
    {
        var console = CreateConsole();
        var watcher = new SceneObject("game").AddComponent<KeyWatcher>();
        watcher.Key = key;
        Press(Key.Grave);
        Press(key);
        Assert.False(GameConsole.ConsoleOpened());
        // In the Grave case the watcher looks for the same key that opens the console, so neither
        // the opening nor the closing press may reach game code.
        Assert.Equal(0, watcher.Presses);
        Assert.Equal("", CommandField(console).Text);
    }

    /// <summary>Game code (the pause menu's Escape): counts the frames whose Update sees the key pressed.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public Key Key;
        public int Presses;

        public override void Update()
        {
            if (!Input.TextInputActive && Input.GetKeyDown(Key)) Presses++;
        }
    }

    [Fact]
    public void ALineShowsAtTheBottomOfTheViewOnceTheLinesOverflowIt()
    {
        var console = CreateConsole();
        console.ToggleConsole();
        for (var i = 1; i <= 30; i++) GameConsole.Print("line " + i);
        Frame();

        var view = console.viewPortScrollrect!.GetComponent<UiRect>()!.ScreenRect;
        var last = Lines(console)[^1].GetComponent<UiRect>()!.ScreenRect;
        var first = Lines(console)[0].GetComponent<UiRect>()!.ScreenRect;
        // Y grows upwards, so Min.Y is the bottom edge. The last line must rest within 20 units
        // above the bottom of the view, and a normalized position of zero means scrolled to the
        // end.
        Assert.InRange(last.Min.Y, view.Min.Y, view.Min.Y + 20);
        Assert.True(first.Max.Y > view.Max.Y, "the oldest lines are scrolled out at the top");
        Assert.Equal(Vector2.Zero, console.viewPortScrollrect.NormalizedPosition);
    }

    [Fact]
    public void TheConsoleKeptAcrossLoadsSurvivesALevelLoadWithItsLines()
    {
        var console = GameConsole.CreateKeptAcrossLoads()!;
        GameConsole.Print("kept");

        Levels.Load(0);
        Frame();
        Frame();

        Assert.Same(console, GameConsole.instance);
        // Calling it again returns the surviving console instead of building another.
        Assert.Same(console, GameConsole.CreateKeptAcrossLoads());
        Assert.Equal(["kept"], LineTexts(console));
    }

    public override void Dispose()
    {
        // The log is created by this class and not by the base, so it has to be released here.
        _log.Dispose();
        base.Dispose();
    }
}
