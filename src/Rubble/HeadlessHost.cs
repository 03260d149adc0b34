using System.Diagnostics;
using Rubble.Engine;
using Rubble.Engine.Content;

namespace Rubble;

/// <summary>Runs the game without a window on the virtual clock: scripted runs, hosts, clients, bots and tests.</summary>
internal static class HeadlessHost
{
    public static int Run(LaunchOptions options, InputScript? script)
    {
        Levels.SetWaitForBackgroundLoad(true);
        Engine.Audio.AudioSystem.UseDevice(null);
        Game.Sound.SoundDirector.CreateKeptAcrossLoads();
        var roles = new Roles(options);
        // A role starts at the main menu, which carries the network object and the loading overlay.
        Levels.Load(roles.Any ? 0 : options.Level);
        var frames = 0;
        var pacedFrames = 0;
        var clock = Stopwatch.StartNew();
        while (!Runtime.QuitRequested && roles.ExitCode == null && (options.Frames == null || frames < options.Frames))
        {
            script?.Feed(frames);
            var frameStart = Stopwatch.GetTimestamp();
            Runtime.Step(Runtime.DefaultFrameTime);
            frames++;
            if (frames == 1 && roles.Any)
            {
                if (!roles.Start()) return 1;
                roles.ReadCommands();
            }
            if (!roles.Any) continue;
            roles.AfterFrame(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds, endOnMessage: true);
            // Hosts and clients talk to other devices in real time, so their frames keep pace with the wall clock; a
            // bot told "fast" runs ahead of it, and the pace starts again from where it stops.
            if (roles.Bot is { Unpaced: true })
            {
                clock.Restart();
                pacedFrames = 0;
            }
            else PaceFrame(clock, ++pacedFrames);
        }
        Runtime.RaiseQuitting();
        roles.Finish();
        Console.WriteLine($"frames: {frames}");
        return roles.ExitCode ?? 0;
    }

    private static void PaceFrame(Stopwatch clock, int frames)
    {
        var ahead = TimeSpan.FromSeconds(frames * (double)Runtime.DefaultFrameTime) - clock.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }
}
