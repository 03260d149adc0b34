using System.Diagnostics;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// What a started game process prints, read line by line as it comes, its output and its log (standard error)
/// kept apart; commands go to its standard input. Tests wait for what the game prints, never for a time.
/// </summary>
public sealed class GameOutput
{
    /// <summary>How long to wait for a line before failing: start-up on a slow, shared machine included.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly string _name;
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();

    /// <summary>Starts reading the process, which was started with its output and log redirected.</summary>
    public GameOutput(Process process, string name)
    {
        _process = process;
        _name = name;
        process.OutputDataReceived += (_, e) => Add(_lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(_errors, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void Add(List<string> to, string? line)
    {
        if (line == null) return;
        lock (_lines)
        {
            to.Add(line);
            Monitor.PulseAll(_lines);
        }
    }

    /// <summary>The number of output lines so far, to wait for or read the lines after it.</summary>
    public int Mark
    {
        get
        {
            lock (_lines) return _lines.Count;
        }
    }

    public string Line(int index)
    {
        lock (_lines) return _lines[index];
    }

    public List<string> LinesSince(int mark)
    {
        lock (_lines) return _lines.Skip(mark).ToList();
    }

    /// <summary>Waits for an output line from <paramref name="from"/> on that matches; its index.</summary>
    public int WaitFor(Func<string, bool> match, int from = 0) => WaitIn(_lines, match, from);

    /// <summary>Waits for a line of the log that matches.</summary>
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
                        Assert.Fail($"{_name} did not answer:\n{Transcript()}");
                    Monitor.Wait(_lines, 100);
                }
                if (match(lines[i])) return i;
            }
        }
    }

    public void Send(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    public string Transcript()
    {
        lock (_lines) return $"output:\n{string.Join('\n', _lines)}\nlog:\n{string.Join('\n', _errors.TakeLast(60))}";
    }
}
