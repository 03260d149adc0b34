using static Rubble.Game.Authoring.SoundFilter;

namespace Rubble.Game.Authoring;

// The player's swings, steps and moves, the item actions and the user interface.
public static partial class SoundRecipes
{
    // Air cut by a tool: noise in a band that rises as the swing speeds up, swelling over rise seconds and dying.
    private static void Whoosh(SoundClip c, double from, double to, double q, double rise)
    {
        var r = c.Random;
        c.Noise(0, c.Seconds, new Envelope(r.Vary(rise, 0.15), 0.07), 1, Band(r.Vary(from, 0.1), r.Vary(to, 0.1), q), Low(4000));
    }

    // The axe's thin blade adds a whistle above the whoosh.
    private static void SwingAxe(SoundClip c)
    {
        Whoosh(c, 500, 1800, 1.6, 0.13);
        c.Noise(0, c.Seconds, new Envelope(0.14, 0.05), 0.3, Band(c.Random.Vary(1400, 0.1), 3000, 6));
    }

    // A shoe on a hard ground: the heel's thud, the click of the sole and a short scuff.
    private static void Footfall(SoundClip c, double body, double click, double scuff)
    {
        var r = c.Random;
        Thump(c, 0, body * 0.7, 0.018, 0.6);
        c.Noise(0, 0.05, Envelope.Hit(r.Vary(0.007, 0.2)), 0.6, Band(r.Vary(click, 0.15), 1.2));
        c.Noise(0.01, 0.15, new Envelope(0.01, 0.03), scuff, Band(r.Vary(4500, 0.15), 1.5));
    }

    private static void StepGrass(SoundClip c)
    {
        var r = c.Random;
        c.Noise(0, 0.25, new Envelope(0.012, 0.05), 0.8, Band(r.Vary(2800, 0.2), 0.7), Low(8000));
        c.Noise(0, 0.15, Envelope.Hit(0.02), 0.5, Low(500));
        Grains(c, 0, 0.08, 6, 4000, 0.2);
    }

    private static void StepWood(SoundClip c)
    {
        var r = c.Random;
        c.Strike(0, ModalBank.Of(ModalBank.Wood, r.Vary(170, 0.1), 0.05, r), 0.8, 2500);
        Thump(c, 0, 80, 0.025, 0.4);
        c.Noise(0, 0.04, Envelope.Hit(0.005), 0.3, Band(1800, 1));
    }

    private static void StepRubble(SoundClip c)
    {
        Thump(c, 0, 80, 0.02, 0.5);
        Grains(c, 0, 0.12, 8, 2000, 0.45);
    }

    // The push off: a short rustle of clothes and the thud of the feet leaving.
    private static void Jump(SoundClip c)
    {
        var r = c.Random;
        c.Noise(0, c.Seconds, new Envelope(0.04, 0.06), 0.6, Band(r.Vary(1200, 0.1), 2400, 1.5));
        Thump(c, 0, 90, 0.03, 0.5);
    }

    private static void Land(SoundClip c)
    {
        Thump(c, 0, 55, 0.06, 1);
        c.Noise(0, 0.2, Envelope.Hit(0.04), 0.5, Low(1200));
        c.Noise(0.01, 0.25, new Envelope(0.01, 0.05), 0.25, Band(c.Random.Vary(3500, 0.15), 1));
    }

    // A plucked note with its octave: the building block of the item and interface sounds.
    private static void Pluck(SoundClip c, double at, double frequency, double decay)
    {
        c.Tone(at, 6 * decay, frequency, frequency, Envelope.Hit(decay), 0.6);
        c.Tone(at, 6 * decay, 2 * frequency, 2 * frequency, Envelope.Hit(decay / 2), 0.2);
    }

    // Two notes a step apart in time, the second at step times the first's pitch: up for taking, down for leaving.
    private static void Plucks(SoundClip c, double frequency, double step)
    {
        var f = c.Random.Vary(frequency, 0.03);
        Pluck(c, 0, f, 0.06);
        Pluck(c, 0.07, f * step, 0.06);
    }

    private static void Drop(SoundClip c)
    {
        Plucks(c, 520, 0.75);
        Thump(c, 0.02, 90, 0.04, 0.5);
    }

    // Rising partials with an airy shimmer over them: something appearing.
    private static void Spawn(SoundClip c)
    {
        var r = c.Random;
        var f = r.Vary(300, 0.05);
        for (var k = 0; k < 4; k++) c.Tone(k * 0.06, c.Seconds, f * (1 + 0.5 * k), 4 * f * (1 + 0.5 * k), new Envelope(0.05, 0.15), 0.4 / (1 + k));
        c.Noise(0, 0.8, new Envelope(0.2, 0.15), 0.15, Band(3000, 8000, 2));
    }

    // A falling glide: taking back.
    private static void Undo(SoundClip c)
    {
        var f = c.Random.Vary(880, 0.03);
        c.Tone(0, c.Seconds, f, f / 2, new Envelope(0.005, 0.1), 0.6);
        c.Tone(0, c.Seconds, 1.5 * f, 0.75 * f, new Envelope(0.005, 0.06), 0.2);
    }

    private static void UiHover(SoundClip c) => c.Tone(0, c.Seconds, c.Random.Vary(1760, 0.02), 1760, Envelope.Hit(0.012), 0.5);

    private static void UiClick(SoundClip c)
    {
        var f = c.Random.Vary(2400, 0.03);
        c.Tone(0, c.Seconds, f, 0.8 * f, Envelope.Hit(0.01), 0.5);
        c.Noise(0, 0.02, Envelope.Hit(0.003), 0.3, Band(5000, 1.5));
    }

    // Two bell notes a fifth apart.
    private static void LoadingDone(SoundClip c)
    {
        foreach (var (at, f) in new[] { (0.0, 1047.0), (0.15, 1568.0) })
        {
            c.Tone(at, 1.2, f, f, Envelope.Hit(0.35), 0.5);
            c.Tone(at, 1.2, 2.76 * f, 2.76 * f, Envelope.Hit(0.1), 0.12);
            c.Tone(at, 1.2, 2 * f, 2 * f, Envelope.Hit(0.2), 0.15);
        }
    }
}
