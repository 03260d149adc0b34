using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// A PulseAudio server of the test's own (its own runtime folder and socket, so tests side by side never share one)
/// with one null sink, whose monitor records what the game plays: the sound card a machine without one lacks.
/// </summary>
public sealed class NullSink : IDisposable
{
    private const string Sink = "rubble_null";
    private readonly TempFolder _folder = new();
    private readonly Process _server;
    private readonly StringBuilder _serverLog = new();

    public NullSink()
    {
        Assert.True(OnPath("pulseaudio") && OnPath("parec"), "pulseaudio and parec are needed for sound tests (.ci/run installs them)");
        var start = Tool("pulseaudio", "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            $"--load=module-null-sink sink_name={Sink} rate=44100", $"--load=module-native-protocol-unix socket={Socket} auth-anonymous=1");
        _server = Start(start, _serverLog);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!File.Exists(Socket) && !_server.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(50);
        Assert.True(File.Exists(Socket), "the sound server did not start: " + Logged(_serverLog));
    }

    private string Socket => Path.Combine(_folder.Path, "native");

    /// <summary>What a game needs to play into this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + Socket };

    /// <summary>Records the sink while <paramref name="play"/> runs and returns the recording's samples.</summary>
    public StereoRecording Record(Action play)
    {
        var file = Path.Combine(_folder.Path, $"rec-{Guid.NewGuid():N}.wav");
        using (var recorder = Start(Tool("parec", "-d", Sink + ".monitor", "--file-format=wav", "--format=s16le",
                   "--rate=44100", "--channels=2", file), new StringBuilder()))
        {
            play();
            // What the device still holds drains into the sink after the game has gone.
            Thread.Sleep(500);
            recorder.Kill();
            recorder.WaitForExit();
        }
        return StereoRecording.Read(File.ReadAllBytes(file));
    }

    private ProcessStartInfo Tool(string name, params string[] args)
    {
        var info = new ProcessStartInfo(name) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["PULSE_RUNTIME_PATH"] = _folder.Path;
        info.Environment["PULSE_STATE_PATH"] = _folder.Path;
        info.Environment["HOME"] = _folder.Path;
        info.Environment["PULSE_SERVER"] = "unix:" + Socket;
        return info;
    }

    /// <summary>Starts a tool whose output goes to the log, read as it comes so that a full pipe never blocks it.</summary>
    private static Process Start(ProcessStartInfo info, StringBuilder log)
    {
        var process = Process.Start(info)!;
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data == null) return;
            lock (log) log.AppendLine(e.Data);
        };
        process.OutputDataReceived += keep;
        process.ErrorDataReceived += keep;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string Logged(StringBuilder log)
    {
        lock (log) return log.ToString();
    }

    private static bool OnPath(string name) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, name)));

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
        _folder.Dispose();
    }
}

/// <summary>A 16-bit stereo WAV recording's samples, per channel.</summary>
public sealed class StereoRecording(float[] left, float[] right)
{
    public const int Rate = 44100;

    public float[] Left { get; } = left;
    public float[] Right { get; } = right;

    /// <summary>Reads the "data" chunk to the end of the file: a recorder stopped while it runs leaves its size unset.</summary>
    public static StereoRecording Read(byte[] bytes)
    {
        var at = 12;
        while (at + 8 <= bytes.Length && Encoding.ASCII.GetString(bytes, at, 4) != "data")
            at += 8 + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
        var start = Math.Min(at + 8, bytes.Length);
        var frames = (bytes.Length - start) / 4;
        var left = new float[frames];
        var right = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            left[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(start + 4 * i)) / 32768f;
            right[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(start + 4 * i + 2)) / 32768f;
        }
        return new StereoRecording(left, right);
    }

    public static double Rms(float[] samples) => samples.Length == 0 ? 0 : Math.Sqrt(samples.Average(s => (double)s * s));

    /// <summary>The loudest RMS over windows of a tenth of a second, in either channel.</summary>
    public double LoudestWindow()
    {
        var window = Rate / 10;
        double loudest = 0;
        for (var start = 0; start + window <= Left.Length; start += window / 2)
            loudest = Math.Max(loudest, Math.Max(Rms(Left[start..(start + window)]), Rms(Right[start..(start + window)])));
        return loudest;
    }

    public float Peak => Left.Concat(Right).DefaultIfEmpty(0).Max(MathF.Abs);

    /// <summary>The first frame either channel is louder than <paramref name="threshold"/>; -1 if none is.</summary>
    public int FirstFrameAbove(float threshold) =>
        Enumerable.Range(0, Left.Length).FirstOrDefault(i => MathF.Abs(Left[i]) > threshold || MathF.Abs(Right[i]) > threshold, -1);

    /// <summary>The longest run of frames in [from, to) that are silent (zero) in both channels: a gap in a sound
    /// that goes on is the device running dry.</summary>
    public int LongestSilence(int from, int to)
    {
        int longest = 0, run = 0;
        for (var i = Math.Max(0, from); i < Math.Min(to, Left.Length); i++)
        {
            run = Left[i] == 0 && Right[i] == 0 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }
}
