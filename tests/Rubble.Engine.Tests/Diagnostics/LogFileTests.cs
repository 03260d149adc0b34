using Rubble.Engine.Diagnostics;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Diagnostics;

/// <summary>The log file's size limit, the collapsing of repeated lines and a file that breaks, on real files.</summary>
public sealed class LogFileTests : IDisposable
{
    private static readonly DateTime Noon = new(2025, 1, 1, 12, 0, 0);

    private readonly TempFolder _folder = new();
    private readonly List<string> _output = new();

    public void Dispose() => _folder.Dispose();

    private string LogPath => Path.Combine(_folder.Path, "logs", "rubble.log");

    [Fact]
    public void The_file_starts_again_at_its_limit_keeping_one_older_file()
    {
        var file = new RotatingFile(LogPath, limit: 1000);
        // A line is 9 + 40 = 49 characters plus its line end, so 70 lines make about 3,500 bytes
        // and pass the limit of 1000 several times.
        var lines = Enumerable.Range(0, 70).Select(i => $"line {i:D3} " + new string('x', 40)).ToList();
        foreach (var line in lines) file.WriteLine(line);

        var older = File.ReadAllLines(file.OlderPath);
        var current = File.ReadAllLines(LogPath);
        // Each file stays within the limit; together they hold the newest lines, in order, and nothing older
        // than the one older file is kept.
        Assert.InRange(new FileInfo(file.OlderPath).Length, 900, 1000 + 60);
        Assert.InRange(new FileInfo(LogPath).Length, 1, 1000);
        // Joining older and current must give an unbroken tail of the input, so a line lost or
        // doubled at the switch between files fails here.
        Assert.Equal(lines.TakeLast(older.Length + current.Length), older.Concat(current));
        Assert.DoesNotContain(lines[0], older);
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Length);
    }

    [Fact]
    public void Opening_the_file_keeps_the_previous_runs_file_as_the_older_one()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LogPath)!);
        File.WriteAllLines(LogPath, ["first run", "its last line"]);

        var file = new RotatingFile(LogPath, LogSink.MaxFileBytes);
        file.WriteLine("second run");

        Assert.Equal(["first run", "its last line"], File.ReadAllLines(file.OlderPath));
        Assert.Equal(["second run"], File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_line_repeated_in_a_row_is_written_once_with_its_count()
    {
        var sink = new LogSink(new RotatingFile(LogPath, LogSink.MaxFileBytes), _output.Add);
        sink.Write(LogLevel.Information, "Connection on 5", Noon);
        // The first "same" is written at once and the other 499 are only counted; the count comes
        // out when a different line arrives, stamped with that line's time (.600) and not with the
        // last repeat's (.500).
        for (var i = 1; i <= 500; i++) sink.Write(LogLevel.Information, "same", Noon.AddMilliseconds(i));
        // The same text at another level is another line.
        sink.Write(LogLevel.Warning, "same", Noon.AddMilliseconds(600));
        sink.Write(LogLevel.Warning, "same", Noon.AddMilliseconds(601));
        sink.Write(LogLevel.Information, "after", Noon.AddMilliseconds(700));

        string[] expected =
        [
            "[12:00:00.000] Connection on 5",
            "[12:00:00.001] same",
            "[12:00:00.600] (the line above came 499 more times)",
            "[12:00:00.600] warning: same",
            "[12:00:00.700] (the line above came 1 more time)",
            "[12:00:00.700] after",
        ];
        Assert.Equal(expected, _output);
        Assert.Equal(expected, File.ReadAllLines(LogPath));
    }

    [Fact]
    public void A_run_that_goes_on_is_counted_once_a_second()
    {
        // Without a file the sink still passes its lines to the callback.
        var sink = new LogSink(null, _output.Add);
        // 10,000 lines over 2.5 seconds.
        for (var i = 0; i < 10_000; i++) sink.Write(LogLevel.Error, "flood", Noon.AddMilliseconds(i / 4.0));

        Assert.Equal(
            [
                "[12:00:00.000] error: flood",
                "[12:00:01.000] (the line above came 4000 more times)",
                "[12:00:02.000] (the line above came 4000 more times)",
            ],
            _output);
    }

    /// <summary>Ways the log's folder or file stops being writable while the game runs, so that starting the file
    /// again at its limit fails. The folder is reached through a link, which lets a test swap it for a read-only
    /// one (the system's folder is read-only to every user, the superuser included).</summary>
    public enum Breakage
    {
        FolderBecameReadOnly,
        FolderBecameAFile,
        FileBecameAFolder,
    }

    [Theory]
    [InlineData(Breakage.FolderBecameReadOnly)]
    [InlineData(Breakage.FolderBecameAFile)]
    [InlineData(Breakage.FileBecameAFolder)]
    public void A_file_that_cannot_be_written_any_more_is_given_up_with_one_note_and_logging_goes_on(Breakage breakage)
    {
        var real = Directory.CreateDirectory(Path.Combine(_folder.Path, "real")).FullName;
        var link = Path.Combine(_folder.Path, "logs");
        File.CreateSymbolicLink(link, real);
        var sink = new LogSink(new RotatingFile(LogPath, limit: 1000), _output.Add);
        sink.Write(LogLevel.Information, "before", Noon);
        Break(breakage, link, real);

        var lines = Enumerable.Range(0, 100).Select(i => $"line {i:D3} " + new string('x', 40)).ToList();
        for (var i = 0; i < lines.Count; i++) sink.Write(LogLevel.Information, lines[i], Noon.AddSeconds(i + 1));

        // Every line still reaches the other output, in order, and the failure is told there once.
        var notes = _output.Where(l => l.Contains("cannot be written")).ToList();
        var note = Assert.Single(notes);
        Assert.StartsWith("[12:00:", note);
        Assert.Contains("warning: the log file " + LogPath, note);
        Assert.Equal(["[12:00:00.000] before", .. lines.Select((l, i) => $"[{Noon.AddSeconds(i + 1):HH:mm:ss.fff}] {l}")],
            _output.Where(l => l != note));
    }

    private static void Break(Breakage breakage, string link, string real)
    {
        switch (breakage)
        {
            case Breakage.FolderBecameReadOnly:
                File.Delete(link);
                File.CreateSymbolicLink(link, "/sys");
                break;
            case Breakage.FolderBecameAFile:
                File.Delete(link);
                File.WriteAllText(link, "");
                break;
            case Breakage.FileBecameAFolder:
                File.Delete(Path.Combine(real, "rubble.log"));
                Directory.CreateDirectory(Path.Combine(real, "rubble.log"));
                break;
        }
    }
}
