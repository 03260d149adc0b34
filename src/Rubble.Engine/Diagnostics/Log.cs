using System.Text;

namespace Rubble.Engine.Diagnostics;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>
/// The debug log: to standard error, to a log file in the user's data folder, and to subscribers. The file starts
/// again at each launch and at <see cref="LogSink.MaxFileBytes"/>, keeping the one before as "rubble.log.1", and a
/// line repeated many times in a row is written once, followed by how often it came; subscribers still get every line.
/// Every line is written with its control characters escaped (<see cref="LogText.Escape"/>), so one record is one
/// line whatever text it carries; a log file that can no longer be written is given up, which standard error is told once.
/// </summary>
public static class Log
{
    private static readonly object FileLock = new();
    private static LogSink? _sink;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Message;

    /// <summary>Whether lines go to standard error (tests switch it off to keep their output readable,
    /// <see cref="KeepOffStandardError"/>).</summary>
    public static bool ToStandardError { get; private set; } = true;

    /// <summary>Writes no more lines to standard error.</summary>
    public static void KeepOffStandardError() => ToStandardError = false;

    /// <summary>Where the log file is written; null when no file could be opened.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Overrides the log file location: $RUBBLE_LOG, or the path given to <see cref="UseFile"/>.</summary>
    public static string? FilePathOverride { get; private set; } = Environment.GetEnvironmentVariable("RUBBLE_LOG");

    /// <summary>Writes the log file at <paramref name="path"/> (before the first line is written).</summary>
    public static void UseFile(string path) => FilePathOverride = path;

    public static void Info(string text) => Write(LogLevel.Information, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception caught at a boundary (a callback, a routine, a handler) as an error.</summary>
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where} failed: {e}");

    public static void Write(LogLevel level, string text)
    {
        text = LogText.Escape(text);
        lock (FileLock)
        {
            _sink ??= OpenSink();
            _sink.Write(level, text, DateTime.Now);
        }
        Message?.Invoke(level, text);
    }

    private static LogSink OpenSink()
    {
        var path = FilePathOverride ?? Path.Combine(UserFolders.Data, "rubble.log");
        RotatingFile? file = null;
        try
        {
            file = new RotatingFile(path, LogSink.MaxFileBytes);
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (ToStandardError) Console.Error.WriteLine($"warning: cannot open log file {path}: {e.Message}");
        }
        return new LogSink(file, line =>
        {
            if (ToStandardError) Console.Error.WriteLine(line);
        });
    }

    /// <summary>Drops every subscriber (process start-up state).</summary>
    internal static void ResetSubscribers() => Message = null;
}

/// <summary>
/// Writes formatted lines to the file and to a second output (standard error), writing a line that repeats the
/// one before only as a count: when a different line comes, or once a second while the run goes on, so that a
/// flood of the same line costs one line a second. The first failure of the file ends its use, with a note to the
/// second output. Not thread-safe: <see cref="Log"/> holds its lock.
/// </summary>
internal sealed class LogSink(RotatingFile? file, Action<string> output)
{
    private RotatingFile? _file = file;

    /// <summary>The size at which the log file starts again.</summary>
    public const long MaxFileBytes = 16 << 20;

    private static readonly TimeSpan CountEvery = TimeSpan.FromSeconds(1);

    private LogLevel _lastLevel;
    private string? _lastText;
    private int _repeats;
    private DateTime _countedAt;

    public void Write(LogLevel level, string text, DateTime now)
    {
        if (level == _lastLevel && text == _lastText)
        {
            _repeats++;
            if (now - _countedAt >= CountEvery) WriteRepeats(now);
            return;
        }
        if (_repeats > 0) WriteRepeats(now);
        _lastLevel = level;
        _lastText = text;
        _countedAt = now;
        Emit($"[{now:HH:mm:ss.fff}] {Prefix(level)}{text}", now);
    }

    private void WriteRepeats(DateTime now)
    {
        Emit($"[{now:HH:mm:ss.fff}] (the line above came {_repeats} more time{(_repeats == 1 ? "" : "s")})", now);
        _repeats = 0;
        _countedAt = now;
    }

    private void Emit(string line, DateTime now)
    {
        output(line);
        if (_file == null) return;
        try
        {
            _file.WriteLine(line);
        }
        catch (Exception e)
        {
            // Whatever the file's failure (a full disk, a folder gone or read-only, a file that cannot be opened
            // again at its limit), logging goes on without it: the lines still reach standard error and subscribers.
            GiveUpFile(e, now);
        }
    }

    private void GiveUpFile(Exception e, DateTime now)
    {
        var path = _file!.FilePath;
        _file.Close();
        _file = null;
        output($"[{now:HH:mm:ss.fff}] {Prefix(LogLevel.Warning)}the log file {path} cannot be written ({e.Message}); logging goes on without the file");
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}

/// <summary>
/// A log file that starts again once it reaches a size, keeping the one before as PATH.1. Opening it keeps the
/// previous run's file as PATH.1 too, so the log of a run that went wrong survives the next launch.
/// </summary>
internal sealed class RotatingFile
{
    private readonly string _path;
    private readonly long _limit;
    private StreamWriter _writer;
    private long _length;

    public RotatingFile(string path, long limit)
    {
        _path = path;
        _limit = limit;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (File.Exists(path) && new FileInfo(path).Length > 0) KeepAsOlder();
        _writer = Open(path);
    }

    public string FilePath => _path;

    public string OlderPath => _path + ".1";

    public void WriteLine(string line)
    {
        _writer.WriteLine(line);
        _length += Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        if (_length >= _limit) Rotate();
    }

    private void Rotate()
    {
        _writer.Dispose();
        KeepAsOlder();
        _writer = Open(_path);
        _length = 0;
    }

    private void KeepAsOlder()
    {
        try
        {
            File.Move(_path, OlderPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The older file cannot be replaced: starting the file again still bounds it.
        }
    }

    /// <summary>Closes the file; what can no longer be written is lost.</summary>
    public void Close()
    {
        try
        {
            _writer.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The buffer could not be flushed; the handle is closed all the same.
        }
    }

    private static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };
}
