using System.Diagnostics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Game.Net;

namespace Rubble;

/// <summary>Runs the game without a window on the virtual clock: scripted runs, servers, tests.</summary>
internal static class HeadlessHost
{
    public static int Run(LaunchOptions options, InputScript? script)
    {
        Levels.WaitForBackgroundLoad = true;
        Levels.Load(options.Level);
        var frames = 0;
        var clock = Stopwatch.StartNew();
        while (!Runtime.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            script?.Feed(frames);
            Runtime.Step(Runtime.DefaultFrameTime);
            frames++;
            if (frames == 1 && options.Host && !StartHosting(options)) return 1;
            // A host talks to other devices in real time, so its frames keep pace with the wall clock.
            if (options.Host) PaceFrame(clock, frames);
        }
        Runtime.RaiseQuitting();
        Console.WriteLine($"frames: {frames}");
        return 0;
    }

    /// <summary>Hosts once the first level has loaded; prints the port listened on for scripts and tests.</summary>
    private static bool StartHosting(LaunchOptions options)
    {
        var port = Hosting.Start(options.Port ?? Hosting.StoredPort(), Hosting.StoredNickname());
        if (port == null) return false;
        Console.WriteLine($"listening: {port}");
        return true;
    }

    private static void PaceFrame(Stopwatch clock, int frames)
    {
        var ahead = TimeSpan.FromSeconds(frames * (double)Runtime.DefaultFrameTime) - clock.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }
}
