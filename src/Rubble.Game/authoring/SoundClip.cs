namespace Rubble.Game.Authoring;

/// <summary>
/// A sound being made: a buffer of mono samples at <see cref="Rate"/> that layers are added into (filtered noise,
/// gliding tones, struck resonances), then finished: no offset from zero, no click at either end (or a seamless
/// join for a loop), and its peak set to the sound's level.
/// </summary>
public sealed class SoundClip(double seconds, bool loop, SoundRandom random)
{
    public const int Rate = 44100;

    // Fades that keep a one-shot's ends from clicking, and the overlap a loop's end is blended over its start.
    private const double FadeIn = 0.003, FadeOut = 0.02, LoopBlend = 0.25, LayerFade = 0.002;
    // The corner of the high pass that removes any offset and the inaudible rumble below it.
    private const double Floor = 25;

    /// <summary>The samples; a loop's go on past its length by the overlap that is blended over its start.</summary>
    public float[] Samples { get; } = new float[(int)((seconds + (loop ? LoopBlend : 0)) * Rate)];

    /// <summary>The variation's random sequence: recipes draw their pitches, times and strengths from it.</summary>
    public SoundRandom Random { get; } = random;

    /// <summary>The clip's length, a loop's overlap included: a layer meant to last to the end lasts this long.</summary>
    public double Seconds => (double)Samples.Length / Rate;

    /// <summary>Adds noise, filtered in turn by each filter and shaped by the envelope, from <paramref name="at"/>
    /// seconds for <paramref name="length"/> seconds (or to the end). The filtered noise is brought to a root mean
    /// square of 1 before its envelope, so <paramref name="gain"/> is its loudness whatever the filters kept.</summary>
    public void Noise(double at, double length, Envelope envelope, double gain, params SoundFilter[] filters)
    {
        var layer = new float[Count(at, length)];
        for (var i = 0; i < layer.Length; i++) layer[i] = (float)Random.Signed();
        foreach (var filter in filters) filter.Apply(layer, Rate);
        Scale(layer, 1 / RootMeanSquare(layer));
        envelope.Apply(layer, Rate);
        Add(layer, at, gain);
    }

    /// <summary>Adds a sine that glides exponentially from <paramref name="from"/> to <paramref name="to"/> Hz over
    /// its length: a thump when it falls low, a tone when it stays.</summary>
    public void Tone(double at, double length, double from, double to, Envelope envelope, double gain)
    {
        var layer = new float[Count(at, length)];
        double phase = 0;
        var glide = SynthMath.Pow(to / from, 1.0 / Math.Max(1, layer.Length));
        var frequency = from;
        for (var i = 0; i < layer.Length; i++)
        {
            layer[i] = (float)SynthMath.Sin(phase);
            phase += Math.Tau * frequency / Rate;
            frequency *= glide;
        }
        envelope.Apply(layer, Rate);
        Add(layer, at, gain);
    }

    /// <summary>Strikes the bank at <paramref name="at"/> seconds with a short burst of force: a harder strike
    /// (a higher <paramref name="hardness"/>, in Hz) excites the upper modes more.</summary>
    public void Strike(double at, ModalBank bank, double gain, double hardness = 6000)
    {
        var force = new float[(int)(0.002 * Rate)];
        for (var i = 0; i < force.Length; i++) force[i] = (float)(Random.Signed() * (1 - (double)i / force.Length));
        OnePole.LowPass(force, hardness, Rate);
        var layer = new float[Count(at, Seconds)];
        bank.Ring(force, layer, Rate);
        Add(layer, at, gain);
    }

    /// <summary>The samples finished for a file, peaking at <paramref name="level"/> of full scale.</summary>
    public float[] Finish(double level)
    {
        OnePole.HighPass(Samples, Floor, Rate);
        var samples = loop ? FoldLoop(Samples) : Samples;
        if (!loop) Fade(samples);
        Scale(samples, level / samples.Max(MathF.Abs));
        return samples;
    }

    private static double RootMeanSquare(float[] samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    // Silence (an empty or silent layer) is left as it is.
    private static void Scale(float[] samples, double factor)
    {
        if (!double.IsFinite(factor)) return;
        for (var i = 0; i < samples.Length; i++) samples[i] *= (float)factor;
    }

    private int Count(double at, double length) => Math.Clamp((int)(length * Rate), 0, Math.Max(0, Samples.Length - (int)(at * Rate)));

    // The layer's last 2 ms fade out, so that a layer cut before its envelope has died does not end with a step.
    private void Add(float[] layer, double at, double gain)
    {
        var start = (int)(at * Rate);
        var fade = Math.Min(layer.Length, (int)(LayerFade * Rate));
        for (var i = 0; i < layer.Length; i++)
        {
            var left = layer.Length - i;
            Samples[start + i] += (float)(gain * layer[i] * (left < fade ? (double)left / fade : 1));
        }
    }

    private static void Fade(float[] samples)
    {
        var (rise, fall) = ((int)(FadeIn * Rate), (int)(FadeOut * Rate));
        for (var i = 0; i < rise; i++) samples[i] *= (float)i / rise;
        for (var i = 0; i < fall; i++) samples[^(i + 1)] *= (float)i / fall;
    }

    // The clip's last LoopBlend seconds are blended, with equal power, over its first: the file's end then runs on
    // into its start as the clip ran on into its overlap.
    private static float[] FoldLoop(float[] clip)
    {
        var blend = (int)(LoopBlend * Rate);
        var samples = clip[..^blend];
        for (var i = 0; i < blend; i++)
        {
            var t = Math.PI / 2 * i / blend;
            samples[i] = (float)(clip[i] * SynthMath.Sin(t) + clip[samples.Length + i] * SynthMath.Cos(t));
        }
        return samples;
    }
}
