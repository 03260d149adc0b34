using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Raylib;
using Rubble.Engine;

namespace Rubble;

/// <summary>
/// Runs the game in a window, with real frame times. With --frames N it counts N frames from the moment the
/// first level has loaded and then exits; with --screenshot PATH the last of them is saved as a PNG (those runs
/// step a fixed 1/60 s per frame, so the same command draws the same picture).
/// </summary>
internal static class WindowHost
{
    private const float LongestFrame = 0.1f;

    public static int Run(LaunchOptions options, InputScript? script)
    {
        GameWindow window;
        try
        {
            window = GameWindow.Open("Rubble", 1280, 720, limitFrameRate: options.ScreenshotPath == null);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        using (window)
        {
            Runtime.UseRenderer(window.Renderer);
            using var audio = RaylibAudio.Open();
            Engine.Audio.AudioSystem.UseDevice(audio);
            using var ui = new Engine.Raylib.Ui.UiOverlay(window.Renderer);
            Input.UseDevice(window.Input);
            Levels.SetWaitForBackgroundLoad(false);
            if (options.DamageDemo) Game.World.DamageDemo.Enable(scripted: options.ScreenshotPath != null);
            var trace = options.TraceInput ? new InputTrace(window) : null;
            if (options.SpawnMenu) Game.Items.SpawnMenu.OpenOnEveryLevel();
            Game.Ui.Console.CreateKeptAcrossLoads();
            Game.Sound.SoundDirector.CreateKeptAcrossLoads();
            if (options.SettingsDemo) Game.Ui.GraphicsSettings.EnableDemo();
            if (options.ConsoleDemo) Game.Ui.ConsoleDemo.Enable();
            if (options.DemoView) Game.World.DemoView.Enable();
            if (options.BlastDemo || options.FireDemo) Game.World.ExplosivesDemo.Enable(fire: options.FireDemo);
            var roles = new Roles(options);
            Levels.Load(roles.Any ? 0 : options.Level);
            var result = Loop(window, options, trace, script, roles);
            Runtime.RaiseQuitting();
            roles.Finish();
            Runtime.UseRenderer(null);
            Input.UseDevice(null);
            return result;
        }
    }

    // Kept short and apart from Main: the frame work happens in the calls.
    private static int Loop(GameWindow window, LaunchOptions options, InputTrace? trace, InputScript? script, Roles roles)
    {
        var counted = 0;
        var fixedStep = options.ScreenshotPath != null;
        while (!window.CloseRequested && !Runtime.QuitRequested)
        {
            var loaded = !Levels.IsLoading;
            var last = options.Frames is { } n && loaded && counted + 1 >= n;
            if (last && options.ScreenshotPath != null) window.Renderer.RequestScreenshot(options.ScreenshotPath, options.ScreenshotWidth);
            else if (loaded && script?.ScreenshotAt(counted) is { } shot) window.Renderer.RequestScreenshot(shot, options.ScreenshotWidth);
            if (loaded) script?.Feed(counted);
            var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
            Runtime.Step(fixedStep ? Runtime.DefaultFrameTime : Math.Min(window.FrameTime, LongestFrame));
            trace?.AfterFrame(loaded);
            if (loaded && counted == 0 && options.Advance > 0) AdvanceWithoutDrawing(options.Advance);
            // The role starts once the main menu has loaded; in the window a message box waits for its button.
            if (roles.Any && loaded && counted == 0 && !roles.Start()) return 1;
            if (roles.Any) roles.AfterFrame(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, endOnMessage: false);
            if (loaded) counted++;
            if (last) return ScreenshotResult(window, options);
        }
        return 0;
    }

    // Game time passes as in a headless run: the same frames on the virtual clock, nothing drawn.
    private static void AdvanceWithoutDrawing(int seconds)
    {
        var renderer = Runtime.Renderer;
        Runtime.UseRenderer(null);
        Runtime.RunFor(seconds);
        Runtime.UseRenderer(renderer);
    }

    private static int ScreenshotResult(GameWindow window, LaunchOptions options)
    {
        if (options.ScreenshotPath == null) return 0;
        if (window.Renderer.ScreenshotError is { } error)
        {
            Log.Error($"Screenshot failed: {error}");
            return 1;
        }
        Console.WriteLine($"screenshot: {Path.GetFullPath(options.ScreenshotPath)}");
        return 0;
    }
}
