using System.Globalization;
using System.Numerics;
using Rubble.Engine.Inputs;

namespace Rubble;

/// <summary>
/// --input-script FILE: input played through the engine's input layer instead of the devices, for scripted runs
/// and screenshots. One command a line, after the frame it happens in (counted from when the first level has
/// loaded, from 0); "#" starts a comment:
/// <code>
/// 10 button down Left 640 400     (a mouse button at a screen point, origin bottom left; the point is optional)
/// 11 button up Left
/// 20 key down W                   (key names as in the engine's Key: W, Space, Digit1, LeftShift, ...)
/// 50 key up W
/// 60 mouse 12 -4                  (the mouse's motion in that frame, in pixels, upward positive)
/// 90 screenshot shots/turned.png  (saves that frame as a PNG, so one run can picture several moments)
/// </code>
/// While a script is given, every frame after the load is fed from it (held keys and buttons stay held), so the
/// devices never mix in.
/// </summary>
internal sealed class InputScript
{
    private readonly SortedDictionary<int, List<Action<InputState>>> _frames = new();
    private readonly Dictionary<int, string> _screenshots = new();
    private Vector2 _mouse = new(640, 360);

    public static InputScript Parse(string path)
    {
        var script = new InputScript();
        var lines = File.ReadAllLines(path);
        for (var i = 0; i < lines.Length; i++)
        {
            var text = lines[i].Split('#')[0].Trim();
            if (text.Length == 0) continue;
            try
            {
                script.Add(text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
            }
            catch (Exception e) when (e is FormatException or ArgumentException or IndexOutOfRangeException)
            {
                throw new FormatException($"{path}:{i + 1}: '{text}': {e.Message}");
            }
        }
        return script;
    }

    private void Add(string[] w)
    {
        var frame = Number(w[0]);
        if (frame < 0) throw new FormatException("the frame is negative");
        if (w is [_, "screenshot", var path])
        {
            _screenshots[frame] = path;
            return;
        }
        Action<InputState> command = (w[1], w.Length) switch
        {
            ("key", 4) => Key(Enum.Parse<Key>(w[3]), Down(w[2])),
            ("button", 4) => Button(Enum.Parse<MouseButton>(w[3]), Down(w[2]), null),
            ("button", 6) => Button(Enum.Parse<MouseButton>(w[3]), Down(w[2]), new Vector2(Number(w[4]), Number(w[5]))),
            ("mouse", 4) => Motion(new Vector2(Number(w[2]), Number(w[3]))),
            _ => throw new FormatException("expected 'key down|up K', 'button down|up B [X Y]', 'mouse DX DY' or 'screenshot PATH'"),
        };
        if (!_frames.TryGetValue(frame, out var list)) _frames[frame] = list = new List<Action<InputState>>();
        list.Add(command);
    }

    private static int Number(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static bool Down(string word) => word switch
    {
        "down" => true,
        "up" => false,
        _ => throw new FormatException($"'{word}' is neither down nor up"),
    };

    private static Action<InputState> Key(Key key, bool down) => s => s.RecordKey(key, down);

    private Action<InputState> Button(MouseButton button, bool down, Vector2? at) => s =>
    {
        if (at is { } point) _mouse = point;
        s.MousePosition = _mouse;
        s.RecordButton(button, down, _mouse);
    };

    private Action<InputState> Motion(Vector2 delta) => s =>
    {
        _mouse += delta;
        s.MousePosition = _mouse;
        s.MouseDelta = delta;
    };

    /// <summary>The picture the script asks of the frame (counted from the load), if any.</summary>
    public string? ScreenshotAt(int frame) => _screenshots.GetValueOrDefault(frame);

    /// <summary>Feeds the input of the frame (counted from the load) to the engine.</summary>
    public void Feed(int frame) => Input.Feed(s =>
    {
        s.MousePosition = _mouse;
        if (!_frames.TryGetValue(frame, out var commands)) return;
        foreach (var command in commands) command(s);
    });
}
