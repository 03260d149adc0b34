using Rubble.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>The game's native window: opens it with its renderer and input device, and closes both.</summary>
public sealed class GameWindow : IDisposable
{
    private bool _closed;

    private GameWindow()
    {
        Renderer = new RaylibRenderer();
        Input = new RaylibInput();
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; }

    /// <summary>Opens a resizable window with vsync (and 4x multisampling when <see cref="Quality.MultisampledWindow"/>).
    /// Escape does not close it: the game uses that key.</summary>
    public static GameWindow Open(string title, int width, int height, bool limitFrameRate)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint | ConfigFlags.ResizableWindow;
        if (Quality.MultisampledWindow) flags |= ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        InitWindow(width, height, title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        SetWindowMinSize(320, 240);
        SetExitKey(KeyboardKey.Null);
        if (limitFrameRate) SetTargetFPS(Math.Max(60, GetMonitorRefreshRate(GetCurrentMonitor())));
        return new GameWindow();
    }

    /// <summary>The user asked to close the window.</summary>
    public bool CloseRequested => WindowShouldClose();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => GetFrameTime();

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Renderer.Dispose();
        CloseWindow();
    }
}
