/*
 * Generates the clips of SoundRecipes.All and checks them by measurement, without anyone
 * listening. The theories take event names from Events, Names or their own rows, look the recipe
 * up with Recipe and walk its clips with Variations. The figures come from SoundMeasure: shares of
 * energy by band, shares in spectral lines, loudness by window, time to peak and ring time. Two
 * facts test that measure itself on a pure tone and on filtered noise, since the other limits rest
 * on it. The first variation of each sound sits in Firsts, which the tests share and must only
 * read.
 */
using Rubble.Game.Authoring;
using Xunit;
using static Rubble.Game.Tests.Authoring.SoundMeasure;

namespace Rubble.Game.Tests.Authoring;

/// <summary>The sound synthesiser: every event's sounds, the same samples for the same seed, clean ends, and what
/// makes each sound itself measured on its samples.</summary>
public sealed class SoundRecipeTests
{
    private const int Rate = SoundClip.Rate;

    // The events the game plays, and whether each is frequent (3 or 4 variations) or rare (1 or 2).
    public static TheoryData<string, bool> Events => new()
    {
        { "swing_hammer", true }, { "swing_axe", true }, { "miss", true },
        { "hit_brick", true }, { "hit_concrete", true }, { "hit_plaster", true }, { "hit_siding", true },
        { "hit_planks", true }, { "hit_glass", true }, { "hit_wood", true }, { "hit_metal", true }, { "hit_car", true },
        { "crumble_small", true }, { "crumble_large", true }, { "debris_land", true },
        { "glass_break", true }, { "prop_loose", true }, { "prop_break", true },
        { "fuse", false }, { "explosion_near", false }, { "explosion_far", false }, { "grenade_bounce", true }, { "fire", false },
        { "step_grass", true }, { "step_asphalt", true }, { "step_wood", true }, { "step_concrete", true }, { "step_rubble", true },
        { "jump", false }, { "land", true },
        { "pickup", false }, { "drop", true }, { "spawn", false }, { "undo", false },
        { "ui_hover", false }, { "ui_click", true }, { "loading_done", false },
    };

    /// <summary>
    /// Taken from the recipes themselves, so a new recipe comes under the theories that use Names
    /// without being listed here.
    /// </summary>
    public static TheoryData<string> Names => new(SoundRecipes.All.Select(r => r.Name));

    /// <summary>
    /// Synthesised once, when the class is first used, because xUnit makes a new instance of the
    /// class for each test case. A test that filtered one of these arrays in place would change
    /// what the others measure, and two recipes of one name would make ToDictionary throw and fail
    /// the whole class.
    /// </summary>
    private static readonly Dictionary<string, float[]> Firsts = SoundRecipes.All.ToDictionary(r => r.Name, r => SoundRecipes.Generate(r, 1));

    /// <summary>
    /// The "!" only quiets the compiler: where Find returns null, the failure shows up as a null
    /// reference at the first member the caller reads.
    /// </summary>
    private static SoundRecipes.Recipe Recipe(string name) => SoundRecipes.Find(name)!;

    /// <summary>
    /// Variations count from 1. The sequence is lazy, so walking it twice synthesises every
    /// variation after the first again; a recipe with three yields the stored clip, then fresh
    /// clips 2 and 3.
    /// </summary>
    private static IEnumerable<float[]> Variations(string name) =>
        Enumerable.Range(1, Recipe(name).Variations).Select(k => k == 1 ? Firsts[name] : SoundRecipes.Generate(Recipe(name), k));

    [Theory]
    [MemberData(nameof(Events))]
    public void EveryEventHasASoundWithVariationsByHowOftenItIsHeard(string name, bool frequent)
    {
        // Asked of Find directly, so that an event without a recipe fails on the assertion below
        // and not on a null reference.
        var recipe = SoundRecipes.Find(name);

        Assert.NotNull(recipe);
        Assert.InRange(recipe.Variations, frequent ? 3 : 1, frequent ? 4 : 2);
        // Number 2 is asked for even where the recipe has a single variation: only the form of the
        // name is checked, "fuse_2.wav" for "fuse".
        Assert.Equal($"{name}_2.wav", SoundRecipes.FileName(recipe, 2));
    }

    /// <summary>
    /// Both lists are sorted and compared whole, so a recipe without an event, an event without a
    /// recipe and a name listed twice in one of them all fail.
    /// </summary>
    [Fact]
    public void NoSoundIsMadeForAnEventTheGameDoesNotPlay() =>
        Assert.Equal(Events.Select(row => (string)row[0]).Order(), SoundRecipes.All.Select(r => r.Name).Order());

    [Theory]
    [MemberData(nameof(Names))]
    public void TheSameSeedGivesTheSameSamplesAndEachVariationOthers(string name)
    {
        var recipe = Recipe(name);
        var variations = Variations(name).ToList();

        // The comparison is exact, sample by sample, with no tolerance. For k = 1 it sets the
        // stored clip against a fresh one, so state carried over between two Generate calls would
        // show.
        for (var k = 1; k <= recipe.Variations; k++) Assert.Equal(variations[k - 1], SoundRecipes.Generate(recipe, k));
        // Each pair is compared once: four variations make six pairs, and a single variation makes
        // none.
        for (var a = 0; a < variations.Count; a++)
        {
            for (var b = a + 1; b < variations.Count; b++) Assert.NotEqual(variations[a], variations[b]);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EverySoundHasItsLengthAPeakBelowFullScaleAndNoOffset(string name)
    {
        var recipe = Recipe(name);

        foreach (var samples in Variations(name))
        {
            // The cast drops a fraction of a sample, so a recipe has to round its length down in
            // the same way.
            Assert.Equal((int)(recipe.Seconds * Rate), samples.Length);
            var peak = samples.Max(MathF.Abs);
            Assert.InRange(peak, 0.25f, 0.9f);
            // The limit moves with the peak: a clip that peaks at 0.5 must have a mean closer to
            // zero than 0.001.
            var mean = samples.Average(s => (double)s);
            Assert.True(Math.Abs(mean) < 0.002 * peak, $"{name} is offset by {mean:0.00000} from zero");
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void OneShotsRiseFromSilenceAndDieAwayAndLoopsJoinWithoutAClick(string name)
    {
        foreach (var samples in Variations(name))
        {
            var peak = samples.Max(MathF.Abs);
            if (Recipe(name).Loop)
            {
                // A click is a step far bigger than the waveform's usual ones around it (the 10 ms either side of
                // the join); five times the median is one that fewer than one step in a thousand of noise takes.
                var near = Rate / 100;
                // The end of the clip is put before its start, as a player repeating it would hear
                // it, so index near is the first sample after the join.
                var around = samples[^near..].Concat(samples[..near]).ToArray();
                // The step at i == near is the join itself and is left out, so that it has no part
                // in the median it is judged by.
                var steps = Enumerable.Range(1, around.Length - 1).Where(i => i != near).Select(i => Math.Abs(around[i] - around[i - 1])).Order().ToArray();
                var (join, usual) = (Math.Abs(samples[0] - samples[^1]), steps[steps.Length / 2]);
                Assert.True(join <= 5 * usual, $"{name} jumps by {join:0.0000} from its end to its start, its waveform around by {usual:0.0000}");
                // The level must match across the join too: the first and last 50 ms may differ by
                // a factor of two at most.
                var (start, end) = (Loudness(samples, Rate, 0.05)[0], Loudness(samples, Rate, 0.05)[^1]);
                Assert.InRange(start / end, 0.5, 2);
                // The checks below ask for silence at both ends, which in a loop would be heard as
                // a gap at every turn.
                continue;
            }
            Assert.Equal(0, samples[0]);
            // Rate / 1000 samples are the first millisecond; the sound may not reach half its peak
            // in it.
            Assert.True(samples[..(Rate / 1000)].Max(MathF.Abs) < 0.5 * peak, $"{name} starts at full loudness");
            // The loudest of the last three 10 ms windows must lie below 5% of the clip's loudest
            // window, which is about 26 dB down.
            var tail = Loudness(samples, Rate)[^3..].Max();
            Assert.True(tail < 0.05 * Loudness(samples, Rate).Max(), $"{name} is cut off, not died away: its last 30 ms are at {tail:0.0000}");
            // The windows above average over 10 ms and could hide a single high sample at the very
            // end, so the last one is checked alone.
            Assert.True(Math.Abs(samples[^1]) < 0.01 * peak, $"{name} ends on {samples[^1]}");
        }
    }

    [Fact]
    public void TheMeasureFindsAToneInItsBand()
    {
        // The tone starts and stops sharply, which spreads some energy into the bins beside 1000
        // Hz; the limits below are therefore 0.95 and 0.02, not 1 and 0.
        var tone = Enumerable.Range(0, Rate / 2).Select(i => (float)Math.Sin(2 * Math.PI * 1000 * i / Rate)).ToArray();

        Assert.True(BandShare(tone, Rate, 950, 1050) > 0.95);
        Assert.True(BandShare(tone, Rate, 0, 900) < 0.02);
        Assert.True(LineShare(tone, Rate) > 0.95);
    }

    [Fact]
    public void TheMeasureFindsNoLinesInFilteredNoise()
    {
        var random = new Random(5);
        var noise = Enumerable.Range(0, Rate / 2).Select(_ => (float)random.NextDouble() - 0.5f).ToArray();
        // The filter makes the noise fall off steeply with frequency. LineShare compares each bin
        // with the median of its own 200 Hz, so this slope must not pass for lines.
        SoundFilter.Low(300).Apply(noise, Rate);

        // In even noise the energies of the bins are spread exponentially and only about 0.8% of
        // the total lies above ten times the median, so 0.1 leaves room for the slope inside a
        // block.
        Assert.True(LineShare(noise, Rate) < 0.1);
    }

    [Fact]
    public void GlassHasFarMoreEnergyAbove4KHzThanConcrete()
    {
        var glass = BandShare(Firsts["hit_glass"], Rate, 4000, Rate / 2);
        var concrete = BandShare(Firsts["hit_concrete"], Rate, 4000, Rate / 2);

        Assert.True(glass > 0.3, $"glass has {glass:P1} of its energy above 4 kHz");
        // The ratio is needed beside the least share: with glass at 30%, concrete must stay below
        // 1.5%.
        Assert.True(glass > 20 * concrete, $"glass has {glass:P1} above 4 kHz, concrete {concrete:P2}");
    }

    [Fact]
    public void AFarExplosionHasLostMoreOfItsHighsThanANearOne()
    {
        var near = BandShare(Firsts["explosion_near"], Rate, 1000, Rate / 2);
        var far = BandShare(Firsts["explosion_far"], Rate, 1000, Rate / 2);

        // Shares are relative to each clip's own energy, so a far explosion that was only quieter
        // would not pass. With the near one at 9%, the far one must be below 3%.
        Assert.True(far < near / 3, $"above 1 kHz: far {far:P2}, near {near:P2}");
    }

    // Where most of a sound's energy lies: the band and the least share of the energy it holds.
    [Theory]
    [InlineData("explosion_near", 0, 200, 0.6)]
    [InlineData("explosion_far", 0, 200, 0.8)]
    [InlineData("crumble_large", 0, 500, 0.5)]
    [InlineData("fire", 0, 1000, 0.6)]
    [InlineData("fuse", 2000, 22050, 0.8)]
    [InlineData("hit_glass", 2000, 22050, 0.9)]
    [InlineData("hit_concrete", 0, 2000, 0.95)]
    [InlineData("swing_hammer", 200, 2000, 0.7)]
    [InlineData("swing_axe", 400, 4000, 0.7)]
    [InlineData("step_grass", 1000, 22050, 0.5)]
    public void MostOfASoundsEnergyLiesInItsBand(string name, double low, double high, double least)
    {
        foreach (var samples in Variations(name))
        {
            // The band includes its lower edge and not its upper one, and every variation has to
            // reach the least share by itself.
            var share = BandShare(samples, Rate, low, high);
            Assert.True(share >= least, $"{name} has {share:P1} of its energy in {low}-{high} Hz");
        }
    }

    // Struck wood, glass and metal ring at a few partials (their modes); what crumbles or breaths is noise.
    [Theory]
    [InlineData("hit_metal", true)]
    [InlineData("hit_glass", true)]
    [InlineData("hit_wood", true)]
    [InlineData("hit_planks", true)]
    [InlineData("grenade_bounce", true)]
    [InlineData("loading_done", true)]
    [InlineData("hit_concrete", false)]
    [InlineData("crumble_small", false)]
    [InlineData("fuse", false)]
    [InlineData("swing_axe", false)]
    public void ResonantMaterialsRingAtAFewPartialsAndNoiseSpreads(string name, bool ringing)
    {
        foreach (var samples in Variations(name))
        {
            var share = LineShare(samples, Rate);
            // Between 0.2 and 0.6 a sound fails whichever kind it is listed as: at 0.4 it neither
            // rings clearly nor spreads like noise.
            Assert.True(ringing ? share > 0.6 : share < 0.2, $"{name} has {share:P1} of its energy in spectral lines");
        }
    }

    // How each sound moves: the longest it takes to reach its loudest, and the shortest and longest it rings for
    // (until 30 dB below its peak).
    [Theory]
    [InlineData("hit_brick", 0.02, 0.02, 0.3)]
    [InlineData("hit_wood", 0.02, 0.02, 0.35)]
    [InlineData("hit_glass", 0.02, 0.3, 0.9)]
    [InlineData("hit_metal", 0.02, 0.6, 1.4)]
    [InlineData("step_concrete", 0.02, 0.01, 0.15)]
    [InlineData("ui_click", 0.02, 0.01, 0.08)]
    [InlineData("explosion_near", 0.15, 0.8, 3)]
    [InlineData("explosion_far", 0.2, 1.2, 3.5)]
    [InlineData("crumble_large", 0.3, 0.5, 1.6)]
    [InlineData("glass_break", 0.15, 0.4, 1.6)]
    [InlineData("loading_done", 0.2, 0.6, 1.4)]
    public void StruckSoundsPeakAtOnceAndRingForTheirMaterial(string name, double peakBy, double shortest, double longest)
    {
        foreach (var samples in Variations(name))
        {
            // The time is a multiple of 10 ms, the start of the loudest window, so a limit of 0.02
            // admits the first three windows.
            Assert.InRange(TimeToPeak(samples, Rate), 0, peakBy);
            // The ring ends at the last window still at 3.2% of the peak's loudness or more (30 dB
            // down), so a late second burst lengthens it even after a quiet gap.
            Assert.InRange(RingTime(samples, Rate), shortest, longest);
        }
    }

    [Theory]
    [InlineData("swing_hammer")]
    [InlineData("swing_axe")]
    [InlineData("miss")]
    public void SwingsSwellBeforeTheyFade(string name)
    {
        // The lower bound is what sets a swing apart: a sound that peaks within 20 ms, as the
        // struck ones must, fails here.
        foreach (var samples in Variations(name)) Assert.InRange(TimeToPeak(samples, Rate), 0.08, 0.25);
    }

    [Fact]
    public void GlassRingsLongerThanBrickAndMetalLongerThanWood()
    {
        // The ranges tested above don't ensure these ratios: brick may ring for 0.3 s and glass
        // for as little as 0.3 s.
        Assert.True(RingTime(Firsts["hit_glass"], Rate) > 2 * RingTime(Firsts["hit_brick"], Rate));
        Assert.True(RingTime(Firsts["hit_metal"], Rate) > 2 * RingTime(Firsts["hit_wood"], Rate));
    }

    [Theory]
    [InlineData("fire")]
    [InlineData("fuse")]
    public void LoopsKeepASteadyLoudness(string name)
    {
        // A window of a quarter of the length gives four values, and the samples lost to rounding
        // at the end are not measured.
        var quarters = Loudness(Firsts[name], Rate, Recipe(name).Seconds / 4);

        // With the quietest quarter at 0.10, the loudest passes at 0.15 and fails at 0.17.
        Assert.True(quarters.Max() < 1.6 * quarters.Min(), $"{name}'s quarters: {string.Join(", ", quarters.Select(q => q.ToString("0.000")))}");
    }

    [Fact]
    public void AllTheSoundsTogetherStayModest()
    {
        // Worked out from the recipes' lengths at two bytes a sample, without generating anything;
        // the cast drops part samples as the clips do.
        var bytes = SoundRecipes.All.Sum(r => (long)(r.Seconds * Rate) * 2 * r.Variations);

        // The shift binds before the comparison, so the limit is 8 MiB for all variations
        // together.
        Assert.True(bytes < 8 << 20, $"the sounds take {bytes / 1024} KiB");
    }
}
