using System.Globalization;

namespace Rubble.Engine.Transport;

/// <summary>
/// The process's open-files limit as far as the system tells it (Linux: /proc/self). Every connection holds one
/// file, and the runtime itself needs free ones at any time (its code memory is file-backed): a process that finds
/// none free aborts. So a server takes no more connections than leave <see cref="Reserved"/> files free.
/// </summary>
internal static class OpenFiles
{
    /// <summary>Files a server leaves free for the process's own use: the runtime, content files, the log.</summary>
    public const int Reserved = 64;

    /// <summary>How many more files the process may open now; null where the system does not say or sets no limit.</summary>
    public static int? Free()
    {
        try
        {
            if (SoftLimit(File.ReadLines("/proc/self/limits")) is not { } limit) return null;
            return (int)Math.Min(int.MaxValue, Math.Max(0, limit - Directory.GetFileSystemEntries("/proc/self/fd").Length));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The soft limit of the "Max open files" line of a limits table; null when absent or unlimited.</summary>
    internal static long? SoftLimit(IEnumerable<string> lines)
    {
        foreach (var line in lines)
        {
            if (!line.StartsWith("Max open files", StringComparison.Ordinal)) continue;
            var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return fields.Length > 0 && long.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
        }
        return null;
    }
}
