/*
 * Covers how named sounds are found and chosen: files in the sounds folder of a temporary content
 * root are grouped into sets by name, and one variation is picked for each play. Tests either
 * write WAV files before asking for a sound or define clips directly in AudioSystem.
 */
using Rubble.Engine.Audio;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Audio;

/// <summary>Sounds read from content/sounds: variations grouped by name, missing names silent.</summary>
public sealed class SoundSetTests : RuntimeTest
{
    private readonly TempFolder _content = new();

    public SoundSetTests() => Assets.UseContentRoot(_content.Path);

    public override void Dispose()
    {
        base.Dispose();
        _content.Dispose();
    }

    private void WriteSound(string file, float seconds)
    {
        var folder = Path.Combine(_content.Path, "sounds");
        Directory.CreateDirectory(folder);
        // Wav.Write takes floats with full scale at 1, so the 16-bit samples are scaled down
        // first; 32767 becomes 1.
        var samples = TestClips.Noise(seconds).Samples.Select(s => s / (float)short.MaxValue).ToArray();
        File.WriteAllBytes(Path.Combine(folder, file), Wav.Write(samples, AudioMixer.SampleRate));
    }

    [Fact]
    public void TheFilesOfANameAreItsVariations()
    {
        WriteSound("hit_brick_1.wav", 0.1f);
        WriteSound("hit_brick_2.wav", 0.2f);
        WriteSound("hit_brick_3.wav", 0.3f);
        WriteSound("fire_1.wav", 1f);

        Assert.Equal(["fire", "hit_brick"], SoundSet.Names());
        var set = AudioSystem.Sound("hit_brick");
        // The three lengths differ so that they show which file became which clip, and in what
        // order.
        Assert.Equal([0.1f, 0.2f, 0.3f], set.Clips.Select(c => MathF.Round(c.Length, 2)));
        Assert.Same(set, AudioSystem.Sound("hit_brick"));
    }

    [Fact]
    public void AVariationIsNeverPickedTwiceInARow()
    {
        AudioSystem.Define("step", TestClips.Noise(seed: 1), TestClips.Noise(seed: 2), TestClips.Noise(seed: 3));
        var set = AudioSystem.Sound("step");
        var random = new Random(3);
        var picks = Enumerable.Range(0, 200).Select(_ => set.Pick(random)).ToList();

        // Pairs each pick with the one after it. The count of three below rules out a picker that
        // merely alternates between two clips.
        Assert.All(picks.Zip(picks.Skip(1)), p => Assert.NotSame(p.First, p.Second));
        Assert.Equal(3, picks.Distinct().Count());
    }

    [Fact]
    public void ANameWithoutFilesIsSilentAndSaidOnce()
    {
        var lines = new List<string>();
        void Collect(LogLevel level, string text) => lines.Add(text);
        Log.Message += Collect;
        try
        {
            Assert.Null(AudioSystem.Play("glass_break"));
            Assert.Null(AudioSystem.Play("glass_break"));
        }
        finally
        {
            // Log.Message is static, so a handler left attached would go on collecting lines from
            // later tests.
            Log.Message -= Collect;
        }
        Assert.Single(lines, l => l.Contains("'glass_break'"));
    }
}
