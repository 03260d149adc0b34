using System.Diagnostics;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// One device: the executable run headless as a host or a client, with its output read line by line and commands
/// (bot actions) written to its standard input. Tests wait for what a process prints, never for a time.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly TempFolder _scratch = new();
    private readonly Process _process;
    private readonly GameOutput _output;

    public string Name { get; }

    private HeadlessGame(string name, IEnumerable<string> args)
    {
        Name = name;
        _process = Process.Start(GameProcess.StartInfo(["--headless", "--nick", name, .. args], _scratch.Path))!;
        _output = new GameOutput(_process, name);
    }

    /// <summary>A host of the level; returns once its own player has loaded, with the port it listens on.</summary>
    public static (HeadlessGame Host, int Port) Host(string name, int level, params string[] args)
    {
        var host = new HeadlessGame(name, ["--host", "--port", "0", "--level", level.ToString(), .. args]);
        var port = int.Parse(host.Output(host.WaitFor(l => l.StartsWith("listening: ", StringComparison.Ordinal)))["listening: ".Length..]);
        host.WaitFor(IsLoaded);
        return (host, port);
    }

    /// <summary>A client joining the host at the port; it has not loaded yet.</summary>
    public static HeadlessGame Join(string name, int port, params string[] args) => new(name, ["--join", $"127.0.0.1:{port}", .. args]);

    public static bool IsLoaded(string line) => line.StartsWith("loaded: ", StringComparison.Ordinal);

    /// <summary>The number of output lines so far, to wait for lines after it.</summary>
    public int Mark => _output.Mark;

    public string Output(int index) => _output.Line(index);

    /// <summary>Waits for an output line from <paramref name="from"/> on that matches; its index.</summary>
    public int WaitFor(Func<string, bool> match, int from = 0) => _output.WaitFor(match, from);

    /// <summary>Waits for a line of the log (standard error) that matches.</summary>
    public void WaitForLog(Func<string, bool> match) => _output.WaitForLog(match);

    /// <summary>Sends one command and returns the next output line that starts with <paramref name="answer"/>.</summary>
    public string Ask(string command, string answer)
    {
        var mark = Mark;
        Send(command);
        return Output(WaitFor(l => l.StartsWith(answer, StringComparison.Ordinal), mark));
    }

    public void Send(string command) => _output.Send(command);

    /// <summary>Quits through the bot and waits for the process to end; its exit code.</summary>
    public int Quit()
    {
        Send("quit");
        return WaitForExit();
    }

    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(GameOutput.Patience), $"{Name} did not exit:\n{Transcript()}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public string Transcript() => _output.Transcript();

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _scratch.Dispose();
    }
}
