namespace Rubble;

/// <summary>Runs the game in a window.</summary>
internal static class WindowHost
{
    public static int Run(LaunchOptions options)
    {
        Console.Error.WriteLine("The window is not built yet; run with --headless.");
        return 2;
    }
}
