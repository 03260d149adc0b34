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
    /// <summary>How long to wait for a line before failing: start-up on a slow, shared machine included.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder _scratch = new();
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();

    public string Name { get; }

    private HeadlessGame(string name, IEnumerable<string> args)
    {
        Name = name;
        _process = Process.Start(GameProcess.StartInfo(["--headless", "--nick", name, .. args], _scratch.Path))!;
        _process.OutputDataReceived += (_, e) => Add(_lines, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_errors, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>A host of the level; returns once its own player has loaded, with the port it listens on.</summary>
    public static (HeadlessGame Host, int Port) Host(string name, int level)
    {
        var host = new HeadlessGame(name, ["--host", "--port", "0", "--level", level.ToString()]);
        var port = int.Parse(host.Output(host.WaitFor(l => l.StartsWith("listening: ", StringComparison.Ordinal)))["listening: ".Length..]);
        host.WaitFor(IsLoaded);
        return (host, port);
    }

    /// <summary>A client joining the host at the port; it has not loaded yet.</summary>
    public static HeadlessGame Join(string name, int port, params string[] args) => new(name, ["--join", $"127.0.0.1:{port}", .. args]);

    public static bool IsLoaded(string line) => line.StartsWith("loaded: ", StringComparison.Ordinal);

    private void Add(List<string> to, string? line)
    {
        if (line == null) return;
        lock (_lines)
        {
            to.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>The number of output lines so far, to wait for lines after it.</summary>
    public int Mark
    {
        get
        {
            lock (_lines) return _lines.Count;
        }
    }

    public string Output(int index)
    {
        lock (_lines) return _lines[index];
    }

    /// <summary>Waits for an output line from <paramref name="from"/> on that matches; its index.</summary>
    public int WaitFor(Func<string, bool> match, int from = 0) => WaitIn(_lines, match, from);

    /// <summary>Waits for a line of the log (standard error) that matches.</summary>
    public void WaitForLog(Func<string, bool> match) => WaitIn(_errors, match, 0);

    private int WaitIn(List<string> lines, Func<string, bool> match, int from)
    {
        var deadline = DateTime.UtcNow + Patience;
        DateTime? exited = null;
        lock (_lines)
        {
            for (var i = from; ; i++)
            {
                while (i >= lines.Count)
                {
                    // After the process has ended, its last lines may still be on their way for a moment.
                    if (_process.HasExited) exited ??= DateTime.UtcNow;
                    if (DateTime.UtcNow > deadline || DateTime.UtcNow - exited > TimeSpan.FromSeconds(2))
                        Assert.Fail($"{Name} did not answer:\n{Transcript()}");
                    Monitor.Wait(_lines, 100);
                }
                if (match(lines[i])) return i;
            }
        }
    }

    /// <summary>Sends one command and returns the next output line that starts with <paramref name="answer"/>.</summary>
    public string Ask(string command, string answer)
    {
        var mark = Mark;
        Send(command);
        return Output(WaitFor(l => l.StartsWith(answer, StringComparison.Ordinal), mark));
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Quits through the bot and waits for the process to end; its exit code.</summary>
    public int Quit()
    {
        Send("quit");
        return WaitForExit();
    }

    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(Patience), $"{Name} did not exit:\n{Transcript()}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public string Transcript()
    {
        lock (_lines) return $"output:\n{string.Join('\n', _lines)}\nlog:\n{string.Join('\n', _errors.TakeLast(60))}";
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
        _scratch.Dispose();
    }
}
