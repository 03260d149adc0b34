using static Rubble.Game.Authoring.SoundFilter;

namespace Rubble.Game.Authoring;

// Hits on structures and props, what breaks off them, and the explosives and fire.
public static partial class SoundRecipes
{
    // Stone-like material: the dead thud of a solid body (more noise than tone: it has no hollow to ring), the
    // crack of the surface and grit scattering from it; nothing of it above the bright limit, which is what makes
    // concrete dull and plaster papery.
    private static void Masonry(SoundClip c, double body, double crack, double bright)
    {
        var r = c.Random;
        c.Noise(0, 0.3, Envelope.Hit(r.Vary(0.05, 0.2)), 0.8, Low(2 * body), Low(2 * body));
        Thump(c, 0, body, 0.04, 0.4);
        c.Noise(0, 0.3, Envelope.Hit(r.Vary(0.035, 0.2)), 0.9, Band(r.Vary(crack, 0.15), 0.8), Low(bright), Low(bright));
        Grains(c, 0.01, 0.3, 8, crack * 1.6, 0.35, bright);
    }

    // Wood struck: the plank's modes, the click of the contact and the hollow thud of what it is fixed to.
    private static void Knock(SoundClip c, double fundamental, double decay, double click, double hollow)
    {
        var r = c.Random;
        c.Strike(0, ModalBank.Of(ModalBank.Wood, r.Vary(fundamental, 0.1), decay, r), 1, 6000);
        c.Noise(0, 0.05, Envelope.Hit(0.006), 0.6, Band(r.Vary(click, 0.15), 1));
        Thump(c, 0, hollow, 0.03, 0.4);
    }

    private static void HitGlass(SoundClip c)
    {
        var r = c.Random;
        c.Strike(0, ModalBank.Of(ModalBank.Glass, r.Vary(2400, 0.12), 0.15, r), 1, 12000);
        c.Noise(0, 0.02, Envelope.Hit(0.003), 0.3, High(5000));
    }

    private static void HitMetal(SoundClip c)
    {
        var r = c.Random;
        c.Strike(0, ModalBank.Of(ModalBank.Metal, r.Vary(520, 0.2), 0.28, r), 1, 9000);
        c.Noise(0, 0.02, Envelope.Hit(0.004), 0.25, Band(4000, 1));
    }

    // A car body: a large thin panel (low, damped modes), a stiffer part ringing above it, and the rattle of loose
    // trim.
    private static void HitCar(SoundClip c)
    {
        var r = c.Random;
        c.Strike(0, ModalBank.Of(ModalBank.Metal, r.Vary(150, 0.15), 0.18, r), 1, 3000);
        c.Strike(0, ModalBank.Of(ModalBank.Metal, r.Vary(410, 0.15), 0.08, r), 0.4, 6000);
        Thump(c, 0, 70, 0.08, 0.6);
        c.Noise(0.01, 0.2, Envelope.Hit(0.05), 0.15, Band(r.Vary(900, 0.2), 2));
    }

    private static void GrenadeBounce(SoundClip c)
    {
        var r = c.Random;
        c.Strike(0, ModalBank.Of(ModalBank.Metal, r.Vary(1500, 0.15), 0.06, r), 1, 10000);
        Thump(c, 0, 180, 0.02, 0.5);
    }

    // Pieces coming off: a rumble of the mass moving and grit falling, thinning out.
    private static void Crumble(SoundClip c, int grains, double spread, double rumble)
    {
        var r = c.Random;
        c.Noise(0, c.Seconds, new Envelope(0.015, r.Vary(rumble, 0.15), rumble / 3), 0.6, Low(300), Low(300));
        for (var i = 0; i < grains / 20 + 1; i++) Thump(c, r.Range(0, spread / 2), r.Range(70, 120), 0.06, 0.5);
        Grains(c, 0, spread, grains, 1500, 0.5, 5000);
    }

    private static void DebrisLand(SoundClip c)
    {
        Thump(c, 0, 90, 0.04, 0.8);
        c.Noise(0, 0.2, Envelope.Hit(0.05), 0.5, Low(900));
        Grains(c, 0, 0.15, 6, 1500, 0.4);
    }

    // The pane's crack, the hiss of the crash and shards ringing as they fall.
    private static void GlassBreak(SoundClip c)
    {
        var r = c.Random;
        c.Strike(0, ModalBank.Of(ModalBank.Glass, r.Vary(2800, 0.1), 0.25, r), 1, 14000);
        c.Noise(0, 0.6, Envelope.Hit(0.12), 0.5, High(3000));
        for (var i = 0; i < 18; i++)
        {
            var t = r.Next() * r.Next();
            var shard = ModalBank.Of(ModalBank.Glass, r.Range(3000, 7000), r.Range(0.04, 0.15), r);
            c.Strike(0.02 + 0.9 * t, shard, r.Range(0.2, 0.6) * (1 - 0.8 * t), 14000);
        }
    }

    // A fixing giving way: a sharp crack, the creak of the part shifting, its knock.
    private static void PropLoose(SoundClip c)
    {
        var r = c.Random;
        c.Noise(0, 0.05, Envelope.Hit(0.012), 0.7, Band(r.Vary(1600, 0.2), 2));
        c.Noise(0.02, 0.15, new Envelope(0.02, 0.04), 0.3, Band(r.Vary(900, 0.15), 500, 4));
        c.Strike(0.03, ModalBank.Of(ModalBank.Wood, r.Vary(260, 0.15), 0.05, r), 0.8, 3000);
    }

    // Splintering: several cracks close together, the part's modes and splinters scattering.
    private static void PropBreak(SoundClip c)
    {
        var r = c.Random;
        for (var i = 0; i < 4; i++) c.Noise(r.Range(0, 0.15), 0.06, Envelope.Hit(r.Range(0.01, 0.03)), 0.6, Band(r.Range(1200, 3000), 1.5));
        c.Strike(0, ModalBank.Of(ModalBank.Wood, r.Range(200, 300), 0.08, r), 1, 5000);
        Grains(c, 0.05, 0.5, 12, 2200, 0.4);
    }

    // A burning fuse: a steady sizzle with sparks spitting from it.
    private static void Fuse(SoundClip c)
    {
        var r = c.Random;
        c.Noise(0, c.Seconds, Envelope.Steady, 0.5, Band(4500, 0.8));
        c.Noise(0, c.Seconds, Envelope.Steady, 0.2, High(7000));
        for (var i = 0; i < 30; i++) c.Noise(r.Range(0, c.Seconds - 0.01), 0.006, Envelope.Hit(0.002), r.Range(0.5, 1.5), High(2500));
    }

    // The blast's boom (a sine falling from 95 Hz), the rumble of the air, a short crack of the shock and debris
    // pattering down after.
    private static void ExplosionNear(SoundClip c)
    {
        var r = c.Random;
        c.Tone(0, 1.5, r.Vary(95, 0.1), 32, new Envelope(0.004, r.Vary(0.35, 0.15)), 1);
        c.Noise(0, c.Seconds, new Envelope(0.008, r.Vary(0.55, 0.15), 0.05), 1.2, Low(220), Low(220));
        c.Noise(0, 0.25, Envelope.Hit(0.03), 0.5, Low(5000));
        Grains(c, 0.3, 2.2, 25, 900, 0.12, 2000);
    }

    // Far off the air has taken the highs: a softer boom and rumble, slower to rise and longer, and its echo.
    private static void ExplosionFar(SoundClip c)
    {
        var r = c.Random;
        c.Tone(0, 1.5, r.Vary(70, 0.1), 30, new Envelope(0.02, 0.5), 0.7);
        c.Noise(0, c.Seconds, new Envelope(0.03, r.Vary(0.8, 0.15), 0.1), 1, Low(150), Low(150));
        c.Noise(r.Range(0.35, 0.5), c.Seconds, new Envelope(0.05, 0.7), 0.4, Low(130), Low(130));
        c.Noise(0, 0.3, new Envelope(0.01, 0.06), 0.1, Low(1200));
    }

    // Flames: a roar that swells and ebbs, and the crackle and snap of what burns.
    private static void Fire(SoundClip c)
    {
        var r = c.Random;
        c.Noise(0, c.Seconds, Envelope.Steady, 0.5, Low(350));
        for (var i = 0; i < 9; i++) c.Noise(r.Range(0, c.Seconds - 1.5), 1.5, new Envelope(0.3, 0.25, 0.1), r.Range(0.3, 0.7), Low(450));
        for (var i = 0; i < 60; i++)
            c.Noise(r.Range(0, c.Seconds - 0.01), 0.01, Envelope.Hit(r.Range(0.002, 0.006)), r.Range(0.4, 1.6), Band(r.Range(1500, 5000), 1.2), Low(9000));
    }
}
