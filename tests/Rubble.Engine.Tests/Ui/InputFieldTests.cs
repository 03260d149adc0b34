/*
 * Checks how an input field gains and loses focus, edits its text, reports changes and submits,
 * and keeps the key that ends editing from game code. Each test builds a field with MakeField,
 * usually clicks it for focus, then feeds keys and runs frames. Type holds keys down for one frame
 * and releases them in the next, while the Record methods queue several keystrokes in order before
 * a single frame. The handlers' two lists show what the field reported.
 */
using System.Numerics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;
using Xunit;

namespace Rubble.Engine.Tests.Ui;

public sealed class InputFieldTests : UiTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so both lists start empty.
    /// </summary>
    private readonly List<string> _changes = new();
    private readonly List<string> _submits = new();

    /// <summary>
    /// The field covers (150, 280) to (450, 320), which is why the tests click (300, 300) to focus
    /// it. Its label and hint must be assigned before tests read TextComponent or Placeholder.
    /// </summary>
    private InputField MakeField(Canvas canvas)
    {
        var rect = Box(canvas, "field", new Vector2(300, 300), new Vector2(300, 40));
        var field = rect.SceneObject.AddComponent<InputField>();
        // Stretched anchors with a size delta of -10 make the label 290 wide inside the 300-wide
        // field, at full height.
        var label = Element(rect, "text", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, 0));
        field.TextComponent = label.SceneObject.AddComponent<Text>();
        var hint = Element(rect, "placeholder", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-10, 0));
        field.Placeholder = hint.SceneObject.AddComponent<Text>();
        field.Placeholder.Value = "Type here";
        field.OnValueChanged.Add(_changes.Add);
        field.OnSubmit.Add(_submits.Add);
        return field;
    }

    [Fact]
    public void APressFocusesTheFieldAndAPressElsewhereTakesFocusAway()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        Click(new Vector2(300, 300));
        Assert.True(field.IsFocused);
        Assert.True(Input.TextInputActive);
        // This point is outside the field, and focus goes with the press although no other element
        // is there to take it.
        Click(new Vector2(900, 600));
        Assert.False(field.IsFocused);
        Assert.False(Input.TextInputActive);
    }

    [Fact]
    public void TypingEditsAtTheCaretAndNotifiesEveryChange()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        Click(new Vector2(300, 300));
        Type("helo");
        // The caret moves between "l" and "o", so the next "l" is inserted there and gives "hello"
        // rather than "helol".
        Type("", Key.Left);
        Type("l");
        Type("", Key.End);
        Type("", Key.Backspace);
        Type("p!");
        Type("", Key.Home);
        Type("", Key.Delete);
        Assert.Equal("ellp!", field.Text);
        Assert.Equal(0, field.CaretPosition);
        // Each typed character reports by itself, even when several arrive in one frame; Left,
        // Home and End change no text and report nothing.
        Assert.Equal(["h", "he", "hel", "helo", "hello", "hell", "hellp", "hellp!", "ellp!"], _changes);
        Assert.Equal("ellp!", field.TextComponent!.Value);
        Assert.False(field.Placeholder!.Enabled);
    }

    [Fact]
    public void EnterSubmitsTheTextAndEndsEditing()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        Click(new Vector2(300, 300));
        // Text and Enter arrive in the same frame, and the text must be applied first for "clear"
        // to be submitted.
        Type("clear", Key.Enter);
        Assert.Equal(["clear"], _submits);
        Assert.False(field.IsFocused);
        Type("more");
        Assert.Equal("clear", field.Text); // typing without focus changes nothing
    }

    [Fact]
    public void EscapeEndsEditingWithoutSubmitting()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        Click(new Vector2(300, 300));
        Type("abc", Key.Escape);
        Assert.False(field.IsFocused);
        Assert.Empty(_submits);
        // Escape keeps what was typed; it does not restore the earlier text.
        Assert.Equal("abc", field.Text);
    }

    /// <summary>Game code: counts the frames whose Update sees the key pressed.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public Key Key;
        public int Presses;

        public override void Update()
        {
            if (Input.GetKeyDown(Key)) Presses++;
        }
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void ThePressThatEndsEditingIsNoGameInputButTheNextPressIs(Key key)
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        // The watcher sits on an object outside the canvas, so it sees keys as ordinary game code
        // does.
        var watcher = new SceneObject("game").AddComponent<KeyWatcher>();
        watcher.Key = key;
        Click(new Vector2(300, 300));

        Type("", key);
        Assert.False(field.IsFocused);
        // The field takes the press before Update runs, so the watcher misses it although focus is
        // already gone by then.
        Assert.Equal(0, watcher.Presses);
        // The key was released in between, so this is a new press, and with no field focused it
        // reaches the game.
        Type("", key);
        Assert.Equal(1, watcher.Presses);
    }

    /// <summary>Records key taps, each a press and a release, in one frame's state.</summary>
    private static void Taps(InputState s, params Key[] keys)
    {
        // The release between presses makes the same key given twice count as two separate
        // presses.
        foreach (var key in keys)
        {
            s.RecordKey(key, true);
            s.RecordKey(key, false);
        }
    }

    [Fact]
    public void EveryKeystrokeBetweenTwoFramesEditsTheFieldInOrder()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        Click(new Vector2(300, 300));
        Input.Feed(s =>
        {
            s.RecordText("abc");
            Taps(s, Key.Backspace, Key.Backspace);
            s.RecordText("d");
            Taps(s, Key.Left);
            s.RecordText("x");
        });
        // One frame plays the whole queue: "abc" loses two characters, "d" gives "ad", Left puts
        // the caret before "d", and "x" lands there.
        Frame();
        Assert.Equal("axd", field.Text);
        Assert.Equal(["a", "ab", "abc", "ab", "a", "ad", "axd"], _changes);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    public void AnEndingKeyTypedBehindRepeatedKeysIsNoGameInputWhenItsPressPlaysLater(Key key)
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        var watcher = new SceneObject("game").AddComponent<KeyWatcher>();
        watcher.Key = key;
        Click(new Vector2(300, 300));

        // The second Backspace waits a frame for the first one's release, and the ending key waits behind it.
        Input.Feed(s => Taps(s, Key.Backspace, Key.Backspace, key));
        // Three taps are six presses and releases, so six frames suffice even if each takes a
        // frame of its own.
        for (var i = 0; i < 6; i++) Frame();
        Assert.False(field.IsFocused);
        Assert.Equal(0, watcher.Presses);
    }

    [Fact]
    public void SettingTheTextFromCodeNotifiesOnlyWhenItDiffers()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        field.Text = "Player";
        field.Text = "Player";
        field.Text = "";
        // The second "Player" changes nothing and is silent, while clearing the text reports an
        // empty string and shows the placeholder again.
        Assert.Equal(["Player", ""], _changes);
        Assert.True(field.Placeholder!.Enabled);
    }

    [Fact]
    public void TheCharacterLimitCutsTypedText()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        field.CharacterLimit = 5;
        Click(new Vector2(300, 300));
        Type("26000");
        // The five characters already fill the limit, so this one is dropped.
        Type("1");
        Assert.Equal("26000", field.Text);
    }

    [Fact]
    public void AHeldBackspaceRepeatsAfterADelay()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        field.Text = new string('x', 20);
        Click(new Vector2(300, 300));
        // The key is added without a release, so it stays held over the following frames, unlike
        // with Type. The first deletion comes at once.
        Input.Feed(s => s.KeysDown.Add(Key.Backspace));
        Frame();
        Assert.Equal(19, field.Text.Length);
        Runtime.RunFor(0.4f);
        Assert.Equal(19, field.Text.Length); // still within the delay
        Runtime.RunFor(0.35f); // 0.25 s past the delay: five or six repeats, 0.05 s apart
        Assert.InRange(field.Text.Length, 13, 14);
        Input.Feed(s => s.KeysDown.Remove(Key.Backspace));
        Frame();
        // Counted after the release, so the comparison below shows that repeating has stopped.
        var left = field.Text.Length;
        Runtime.RunFor(0.5f);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void HidingTheFieldTakesItsFocus()
    {
        var canvas = MakeCanvas();
        var field = MakeField(canvas);
        Click(new Vector2(300, 300));
        field.SceneObject.SetActive(false);
        // No frame runs after hiding, so focus must be given up at once, not by the next pass.
        Assert.False(Input.TextInputActive);
    }
}
