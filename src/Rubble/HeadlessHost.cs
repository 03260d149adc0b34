using Rubble.Engine;
using Rubble.Engine.Assets;

namespace Rubble;

/// <summary>Runs the game without a window on the virtual clock: scripted runs, servers, tests.</summary>
internal static class HeadlessHost
{
    public static int Run(LaunchOptions options)
    {
        Levels.WaitForBackgroundLoad = true;
        Levels.Load(options.Level);
        var frames = 0;
        while (!Runtime.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            Runtime.Step(Runtime.DefaultFrameTime);
            frames++;
        }
        Runtime.RaiseQuitting();
        Console.WriteLine($"frames: {frames}");
        return 0;
    }
}
