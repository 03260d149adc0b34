using System.Diagnostics;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// An X server of its own (Xvfb) for one game window. The server picks a free display number itself and writes it
/// once it accepts connections (-displayfd), so many servers start side by side without two taking one number, and
/// nothing is left to clean up but the server. Only the start is tried again: a server that dies before it is ready
/// is replaced by a new one.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int Attempts = 5;
    private const string Screen = "1280x720x24";

    private readonly Process _server;

    /// <summary>The display's name for DISPLAY, e.g. ":3".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public static bool Available => File.Exists("/usr/bin/Xvfb") || GameProcess.FindOnPath("Xvfb") != null;

    /// <summary>Starts a server and waits until it accepts connections.</summary>
    public static VirtualDisplay Start()
    {
        Assert.True(Available, "Xvfb is needed for window tests (.ci/run installs it)");
        var failures = new List<string>();
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var server = Process.Start(ServerInfo())!;
            var errors = server.StandardError.ReadToEndAsync();
            // The number comes on its own line when the server is ready; the output ends without one if it died.
            var number = server.StandardOutput.ReadLineAsync();
            if (number.Wait(GameOutput.Patience) && int.TryParse(number.Result, out var display))
                return new VirtualDisplay(server, $":{display}");
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            failures.Add($"exit code {server.ExitCode}: {errors.Result.Trim()}");
            server.Dispose();
        }
        Assert.Fail($"Xvfb did not start in {Attempts} attempts:\n{string.Join('\n', failures)}");
        throw new UnreachableException();
    }

    private static ProcessStartInfo ServerInfo()
    {
        var info = new ProcessStartInfo(GameProcess.FindOnPath("Xvfb") ?? "/usr/bin/Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Points a process at this display.</summary>
    public void Use(ProcessStartInfo info)
    {
        info.Environment["DISPLAY"] = Name;
        info.Environment.Remove("XAUTHORITY");
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
        }
        catch (InvalidOperationException)
        {
            // Exited in the meantime.
        }
        _server.WaitForExit();
        _server.Dispose();
    }
}
