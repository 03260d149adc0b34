using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble.Game.Ui;

/// <summary>
/// The console: a draggable window that lists the game's reports as coloured lines (at most <see cref="MaxMessages"/>,
/// oldest removed first) and takes typed commands. The network manager's reports reach it through
/// <see cref="Print"/>; the engine's own log lines do not. Hidden at creation; the backquote key and the menus'
/// console buttons toggle it. While it is shown its command field has the keyboard (unless another field took it),
/// also after each command, and Escape or the backquote key in the field closes the console.
/// </summary>
public sealed class Console : Behaviour
{
    public const string TemplatePath = "Ui/Console";
    public const string MessagePath = "Ui/ConsoleMessage";
    public const string NoConsoleWarning = "No console found";
    /// <summary>Reports of at least this many characters are cut into lines of <see cref="LineLength"/>.</summary>
    public const int SplitFrom = 54;
    public const int LineLength = 47;
    public const string UnknownCommandHint = ". Type help for the list";

    /// <summary>The commands: the first word of a line, in any letter case, what it does, and how.</summary>
    private static readonly (string Name, string Does, Action<Console> Run)[] Commands =
    [
        ("clear", "removes every line", c => c.Clear()),
        ("help", "lists the commands", _ => PrintHelp()),
    ];

    /// <summary>The live console; null when there is none.</summary>
    public static Console? instance
    {
        get => GameState.Current.Menus.Console;
        set => GameState.Current.Menus.Console = value;
    }

    /// <summary>The console window; hidden at start.</summary>
    public SceneObject? ConsoleViewPort;
    /// <summary>Holds the message lines, oldest first, under a vertical layout that fits its height to them.</summary>
    public SceneObject? content;
    public ScrollView? viewPortScrollrect;
    public int MaxMessages = 32;
    public Vector2 consoleBeginDragPos;
    public Vector2 consoleBeginTouchPos;
    public bool draggingConsole;

    public override void Awake()
    {
        if (IsAlive(instance) && instance != this)
        {
            // Hidden at once: removal happens at the end of the frame, after this frame is drawn.
            SceneObject.SetActive(false);
            SceneObject.Destroy(SceneObject);
            return;
        }
        instance = this;
        ConsoleViewPort?.SetActive(false);
    }

    public override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Creates a console from its template that stays across level loads, unless one exists.</summary>
    public static Console? CreateKeptAcrossLoads()
    {
        if (IsAlive(instance)) return instance;
        var obj = SceneObject.Instantiate(Assets.Load<SceneObject>(TemplatePath));
        Levels.KeepAcrossLoads(obj);
        return instance;
    }

    /// <summary>A report of the game's, printed when there is a console. Without one (headless) the report's log line
    /// is the whole report, with no "No console found" after each.</summary>
    public static void PrintReport(string msg, Color color)
    {
        if (instance != null) Print(msg, color);
    }

    /// <summary>Adds a message in the colour (white when none), its control characters escaped and cut into lines by
    /// <see cref="Split"/>, scrolled to the bottom. An empty message prints nothing; without a console the message is dropped with a warning in the log.</summary>
    public static void Print(string msg, Color? color = null)
    {
        if (string.IsNullOrEmpty(msg)) return;
        if (instance is not { } console || !IsAlive(console))
        {
            Log.Warning(NoConsoleWarning);
            return;
        }
        // Text a peer sent (a name, a refused field) is shown with its control characters escaped, as in the log.
        foreach (var piece in Split(LogText.Escape(msg), LineLength)) console.AddLine(piece, color ?? Color.White);
        console.TrimLines();
    }

    private void AddLine(string text, Color color)
    {
        if (content == null) return;
        var line = SceneObject.Instantiate(Assets.Load<SceneObject>(MessagePath), content.Transform);
        if (line.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.Value = text;
            label.Color = color;
        }
        // The content's layout fits its height to the lines in this frame's pass; the position holds through it.
        if (viewPortScrollrect != null) viewPortScrollrect.NormalizedPosition = Vector2.Zero;
    }

    /// <summary>A message of fewer than <see cref="SplitFrom"/> characters as it is; a longer one cut into pieces of
    /// <paramref name="chunkSize"/> characters from the start, the last holding what remains.</summary>
    public static List<string> Split(string str, int chunkSize)
    {
        if (str.Length < SplitFrom || chunkSize <= 0) return [str];
        var pieces = new List<string>();
        for (var start = 0; start < str.Length; start += chunkSize)
            pieces.Add(str.Substring(start, Math.Min(chunkSize, str.Length - start)));
        return pieces;
    }

    /// <summary>Whether the console window is shown; false without a console or a window.</summary>
    public static bool ConsoleOpened() =>
        instance is { } console && IsAlive(console) && console.ConsoleViewPort is { } window && window.ActiveSelf;

    public void ToggleConsole() => ConsoleViewPort?.SetActive(!ConsoleViewPort.ActiveSelf);

    /// <summary>Removes every line.</summary>
    public void Clear()
    {
        var lines = LineCount();
        for (var i = 0; i < lines; i++) destroyChild();
    }

    /// <summary>The input field's submit action: echoes and runs the line, then empties the field, which keeps the
    /// keyboard for the next line.</summary>
    public void SendCommandFromField(InputField field)
    {
        var text = field.Text;
        Print(text, Color.White);
        ParseCommand(text);
        field.Text = "";
        if (ConsoleOpened()) field.Focus();
    }

    public void SendCommand(string cmd)
    {
        Print(cmd, Color.White);
        ParseCommand(cmd);
    }

    /// <summary>Runs a command line: its first word (split on single spaces, empty words kept) is logged and names
    /// the command, in any letter case ("clear", "help"); a line of other words is answered that there is no such
    /// command, a blank line not at all.</summary>
    public void ParseCommand(string command)
    {
        var words = command.Split(' ');
        Log.Info(words[0]);
        var name = words[0].ToLowerInvariant();
        foreach (var c in Commands)
        {
            if (c.Name != name) continue;
            c.Run(this);
            return;
        }
        if (!string.IsNullOrWhiteSpace(command)) Print("Unknown command: " + QuotedIfBlank(words[0], command) + UnknownCommandHint, Color.Yellow);
    }

    // A line that starts with a space has an empty first word: the line itself is shown.
    private static string QuotedIfBlank(string word, string line) => word.Length > 0 ? word : "\"" + line + "\"";

    private static void PrintHelp()
    {
        foreach (var c in Commands) Print(c.Name + " - " + c.Does, Color.White);
    }

    /// <summary>The title bar's drag start: remembers where the window and the pointer were.</summary>
    public void OnDragBegin()
    {
        if (ConsoleViewPort == null) return;
        var position = ConsoleViewPort.Transform.Position;
        consoleBeginDragPos = new Vector2(position.X, position.Y);
        consoleBeginTouchPos = PointerPosition();
        draggingConsole = true;
    }

    public void OnDragEnd() => draggingConsole = false;

    /// <summary>Removes the oldest line; false when there is none left.</summary>
    public bool destroyChild()
    {
        var oldest = OldestLine();
        if (oldest == null) return false;
        // Hidden at once so that this frame's layout no longer counts it; removal happens at the end of the frame.
        oldest.SetActive(false);
        SceneObject.Destroy(oldest);
        return true;
    }

    public override void Update()
    {
        if (!Input.TextInputActive && Input.GetKeyDown(Key.Grave)) ToggleConsole();
        if (ConsoleOpened() && UiSystem.FocusedField == null) CommandField()?.Focus();
        if (draggingConsole && ConsoleViewPort != null)
        {
            var position = consoleBeginDragPos - (consoleBeginTouchPos - PointerPosition());
            ConsoleViewPort.Transform.Position = new Vector3(position, 0);
        }
        TrimLines();
    }

    /// <summary>Removes the oldest lines beyond <see cref="MaxMessages"/>. Lines already removed this frame do not
    /// count, so a burst of reports in one frame keeps at most the limit and the loop always ends.</summary>
    private void TrimLines()
    {
        var excess = LineCount() - Math.Max(0, MaxMessages);
        for (var i = 0; i < excess; i++) destroyChild();
    }

    /// <summary>The lines not yet removed.</summary>
    public int LineCount()
    {
        if (content == null) return 0;
        var count = 0;
        foreach (var child in content.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyPending) count++;
        }
        return count;
    }

    private SceneObject? OldestLine()
    {
        if (content == null) return null;
        foreach (var child in content.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyPending) return child.SceneObject;
        }
        return null;
    }

    private InputField? CommandField() => ConsoleViewPort?.GetComponentInChildren<InputField>();

    private static Vector2 PointerPosition() => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
}
