using System.Diagnostics;
using Rubble.Engine.Audio;
using Rubble.Game.Authoring;

namespace Rubble.Bench;

/// <summary>
/// The sound synthesiser: making every variation of every sound in this process on one thread (and how many seconds
/// of sound it makes per second), and the "sound generate" command run as the executable, start to exit, writing
/// into a content folder of its own.
/// </summary>
public static class SoundsBench
{
    public static void Run(Report report)
    {
        var seconds = SoundRecipes.All.Sum(r => r.Seconds * r.Variations);
        var synthMs = Report.MedianMs(SynthesiseAll, 5);
        report.Figure("synthesise_all_ms", synthMs, "ms");
        report.Figure("seconds_of_sound_per_second", seconds / (synthMs / 1000), "x");
        var content = Directory.CreateTempSubdirectory("rubble-bench-sounds-").FullName;
        try
        {
            report.Figure("sound_generate_command_ms", Report.MedianMs(() => RunCommand(content), 3), "ms");
            report.Figure("files_kib", Directory.GetFiles(Path.Combine(content, SoundRecipes.Folder)).Sum(f => new FileInfo(f).Length) / 1024.0, "KiB");
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }

    private static void SynthesiseAll()
    {
        foreach (var recipe in SoundRecipes.All)
        {
            for (var k = 1; k <= recipe.Variations; k++) Wav.Write(SoundRecipes.Generate(recipe, k), SoundClip.Rate);
        }
    }

    private static void RunCommand(string content)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Rubble.dll"), "sound", "generate" }) info.ArgumentList.Add(a);
        info.Environment["RUBBLE_CONTENT"] = content;
        using var process = Process.Start(info)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"sound generate exited with {process.ExitCode}");
    }
}
