namespace Rubble.Engine.Diagnostics;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>The debug log: to standard error, to a log file in the user's data folder, and to subscribers.</summary>
public static class Log
{
    private static readonly object FileLock = new();
    private static StreamWriter? _file;
    private static bool _fileTried;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? Message;

    /// <summary>Whether lines go to standard error (tests switch it off to keep their output readable).</summary>
    public static bool ToStandardError { get; set; } = true;

    /// <summary>Where the log file is written; null when no file could be opened.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Overrides the log file location (before the first line is written).</summary>
    public static string? FilePathOverride { get; set; } = Environment.GetEnvironmentVariable("RUBBLE_LOG");

    public static void Info(string text) => Write(LogLevel.Information, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Logs an exception caught at a boundary (a callback, a routine, a handler) as an error.</summary>
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where} failed: {e}");

    public static void Write(LogLevel level, string text)
    {
        var line = $"[{DateTime.Now:HH:mm:ss.fff}] {Prefix(level)}{text}";
        if (ToStandardError) Console.Error.WriteLine(line);
        lock (FileLock)
        {
            var file = OpenFile();
            if (file != null)
            {
                try
                {
                    file.WriteLine(line);
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the line still reached standard error and subscribers.
                }
            }
        }
        Message?.Invoke(level, text);
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };

    private static StreamWriter? OpenFile()
    {
        if (_fileTried) return _file;
        _fileTried = true;
        var path = FilePathOverride ?? Path.Combine(UserFolders.Data, "rubble.log");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            FilePath = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (ToStandardError) Console.Error.WriteLine($"warning: cannot open log file {path}: {e.Message}");
        }
        return _file;
    }

    /// <summary>Drops every subscriber (process start-up state).</summary>
    internal static void ResetSubscribers() => Message = null;
}
