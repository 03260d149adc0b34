/*
 * Runs the game's "sound" subcommand as a process, with its content folder pointed into a scratch
 * folder, and checks the exit code, the messages and the WAV files left behind. One test compares
 * a full generation with the repository's own sounds, sample by sample; the other covers chosen
 * names and refused arguments. xUnit builds a new instance for each test, so neither sees the
 * other's files.
 */
using Rubble.Engine.Audio;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>The sound authoring subcommand writing into a content folder of its own.</summary>
public sealed class SoundCommandTests : IDisposable
{
    private readonly TempFolder _scratch = new();

    private string Content => Path.Combine(_scratch.Path, "content");

    private GameRun Sound(params string[] args) =>
        GameProcess.Run(["sound", .. args], _scratch.Path, TimeSpan.FromSeconds(120), content: Content);

    /// <summary>
    /// Sorted, because the order of Directory.GetFiles is not guaranteed and the callers compare
    /// whole lists.
    /// </summary>
    private static string[] Wavs(string content) =>
        Directory.GetFiles(Path.Combine(content, "sounds"), "*.wav").Select(f => Path.GetFileName(f)).Order().ToArray();

    private static (float[] Samples, int SampleRate) Read(string content, string name) =>
        Wav.Read(File.ReadAllBytes(Path.Combine(content, "sounds", name)));

    [Fact]
    public void GeneratingWritesEverySoundWithTheSamplesCommittedInTheRepository()
    {
        var run = Sound("generate");

        Assert.True(run.ExitCode == 0, run.Errors);
        var committed = Wavs(GameProcess.ContentRoot());
        // Keeps the test from passing on an empty list, for which the loop below would check
        // nothing.
        Assert.Contains("hit_glass_1.wav", committed);
        Assert.Equal(committed, Wavs(Content));
        foreach (var name in committed)
        {
            var expected = Read(GameProcess.ContentRoot(), name);
            var written = Read(Content, name);
            Assert.Equal((expected.SampleRate, expected.Samples.Length), (written.SampleRate, written.Samples.Length));
            // The lengths were found equal above, so one index serves both arrays; samples must
            // match exactly, with no tolerance.
            for (var i = 0; i < expected.Samples.Length; i++)
            {
                if (expected.Samples[i] != written.Samples[i])
                    Assert.Fail($"{name} at sample {i} is {written.Samples[i]}, committed {expected.Samples[i]}: run 'Rubble sound generate' and commit");
            }
        }
    }

    [Fact]
    public void OnlyTheNamedSoundsAreWrittenAndUnknownNamesOrVerbsAreRefused()
    {
        // Upper case on purpose: FIRE must still yield fire_1.wav.
        var some = Sound("generate", "hit_glass", "FIRE");
        var unknown = Sound("generate", "hit_marble");
        var noVerb = Sound();

        Assert.True(some.ExitCode == 0, some.Errors);
        Assert.Contains("wrote sounds/hit_glass: 4 x 0.9 s", some.Output);
        // Listed after all three runs into the same folder, so this also shows that the refused
        // ones left no WAV there.
        Assert.Equal(["fire_1.wav", "hit_glass_1.wav", "hit_glass_2.wav", "hit_glass_3.wav", "hit_glass_4.wav"], Wavs(Content));
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("no sound 'hit_marble'", unknown.Errors);
        Assert.Contains("explosion_near", unknown.Errors);
        Assert.Equal(2, noVerb.ExitCode);
        Assert.Contains("usage: Rubble sound generate", noVerb.Errors);
    }

    public void Dispose() => _scratch.Dispose();
}
