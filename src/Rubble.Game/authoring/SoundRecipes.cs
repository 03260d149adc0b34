namespace Rubble.Game.Authoring;

/// <summary>
/// The game's sounds, made from code and committed as content/sounds/NAME_K.wav (K from 1 to the recipe's
/// variations) by the "sound generate" subcommand. Each recipe layers noise, tones and struck resonances drawn from
/// a random sequence of its seed and the variation, so one seed gives the same samples and the variations of an
/// event differ as repeated real ones do. Loops (fire, fuse) end where they start.
/// </summary>
public static partial class SoundRecipes
{
    public const string Folder = "sounds";

    /// <summary>One sound: the event's name, how many variations it has, the seed, its length in seconds, its peak
    /// as a share of full scale, and how it is made.</summary>
    public sealed record Recipe(string Name, int Variations, int Seed, double Seconds, double Level, Action<SoundClip> Build, bool Loop = false);

    public static readonly IReadOnlyList<Recipe> All =
    [
        new("swing_hammer", 3, 101, 0.45, 0.5, c => Whoosh(c, 300, 900, 1.3, 0.17)),
        new("swing_axe", 3, 102, 0.4, 0.5, SwingAxe),
        new("miss", 3, 103, 0.4, 0.45, c => Whoosh(c, 600, 2200, 1.1, 0.12)),
        new("hit_brick", 4, 111, 0.45, 0.8, c => Masonry(c, 140, 1400, 5000)),
        new("hit_concrete", 4, 112, 0.5, 0.8, c => Masonry(c, 100, 800, 1600)),
        new("hit_plaster", 4, 113, 0.4, 0.7, c => Masonry(c, 210, 2200, 6000)),
        new("hit_siding", 4, 114, 0.5, 0.75, c => Knock(c, 320, 0.06, 2500, 110)),
        new("hit_planks", 4, 115, 0.6, 0.75, c => Knock(c, 190, 0.09, 1800, 90)),
        new("hit_wood", 4, 116, 0.5, 0.75, c => Knock(c, 420, 0.07, 3000, 140)),
        new("hit_glass", 4, 117, 0.9, 0.7, HitGlass),
        new("hit_metal", 4, 118, 1.4, 0.7, HitMetal),
        new("hit_car", 4, 119, 0.8, 0.8, HitCar),
        new("crumble_small", 3, 121, 0.8, 0.7, c => Crumble(c, 18, 0.5, 0.18)),
        new("crumble_large", 3, 122, 1.6, 0.85, c => Crumble(c, 60, 1.2, 0.45)),
        new("debris_land", 4, 123, 0.45, 0.7, DebrisLand),
        new("glass_break", 3, 131, 1.6, 0.8, GlassBreak),
        new("prop_loose", 3, 132, 0.5, 0.7, PropLoose),
        new("prop_break", 3, 133, 0.9, 0.8, PropBreak),
        new("fuse", 1, 141, 2, 0.4, Fuse, Loop: true),
        new("explosion_near", 2, 142, 3, 0.89, ExplosionNear),
        new("explosion_far", 2, 143, 3.5, 0.75, ExplosionFar),
        new("grenade_bounce", 3, 144, 0.35, 0.6, GrenadeBounce),
        new("fire", 1, 145, 4, 0.5, Fire, Loop: true),
        new("step_grass", 4, 151, 0.3, 0.4, StepGrass),
        new("step_asphalt", 4, 152, 0.3, 0.45, c => Footfall(c, 180, 2200, 0.25)),
        new("step_wood", 4, 153, 0.3, 0.45, StepWood),
        new("step_concrete", 4, 154, 0.3, 0.45, c => Footfall(c, 150, 3000, 0.15)),
        new("step_rubble", 4, 155, 0.3, 0.45, StepRubble),
        new("jump", 2, 156, 0.3, 0.4, Jump),
        new("land", 3, 157, 0.45, 0.55, Land),
        new("pickup", 2, 161, 0.4, 0.45, c => Plucks(c, 660, 1.5)),
        new("drop", 3, 162, 0.4, 0.5, Drop),
        new("spawn", 2, 163, 0.9, 0.45, Spawn),
        new("undo", 2, 164, 0.4, 0.45, Undo),
        new("ui_hover", 2, 171, 0.08, 0.3, UiHover),
        new("ui_click", 3, 172, 0.1, 0.4, UiClick),
        new("loading_done", 1, 173, 1.4, 0.45, LoadingDone),
    ];

    public static Recipe? Find(string name) => All.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The samples of a variation, from 1 to the recipe's variations, at <see cref="SoundClip.Rate"/>.</summary>
    public static float[] Generate(Recipe recipe, int variation)
    {
        var clip = new SoundClip(recipe.Seconds, recipe.Loop, SoundRandom.For(recipe.Seed, variation));
        recipe.Build(clip);
        return clip.Finish(recipe.Level);
    }

    /// <summary>The file of a variation, in the content folder's sounds.</summary>
    public static string FileName(Recipe recipe, int variation) => $"{recipe.Name}_{variation}.wav";

    // Small bits scattering: short band-passed bursts at random times, denser and louder early on.
    private static void Grains(SoundClip c, double from, double to, int count, double frequency, double gain, double bright = 8000)
    {
        var r = c.Random;
        for (var i = 0; i < count; i++)
        {
            var t = r.Next() * r.Next();
            c.Noise(from + (to - from) * t, 0.03, Envelope.Hit(r.Range(0.003, 0.012)), gain * r.Range(0.3, 1) * (1 - 0.7 * t),
                SoundFilter.Band(r.Vary(frequency, 0.5), 1.5), SoundFilter.Low(bright));
        }
    }

    // A body's thud: a sine that falls an octave and a half as it dies.
    private static void Thump(SoundClip c, double at, double frequency, double decay, double gain) =>
        c.Tone(at, 8 * decay, c.Random.Vary(frequency * 1.6, 0.08), frequency, Envelope.Hit(c.Random.Vary(decay, 0.2)), gain);
}
