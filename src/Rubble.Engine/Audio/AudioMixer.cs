namespace Rubble.Engine.Audio;

/// <summary>
/// Mixes a fixed pool of voices into interleaved stereo float frames at <see cref="SampleRate"/>. Pure C#: the
/// window backend streams its output to the device, tests read it. A voice's gains ramp linearly across each block,
/// so a sound that moves or fades does not click. A device may mix from a thread of its own: <see cref="Mix"/> and
/// <see cref="Advance"/> hold <see cref="Sync"/>, which whoever changes the voices holds too.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = 44100;
    public const int DefaultVoices = 32;

    private readonly Voice[] _voices;

    public AudioMixer(int voices = DefaultVoices)
    {
        _voices = new Voice[voices];
        for (var i = 0; i < voices; i++) _voices[i] = new Voice();
    }

    /// <summary>Held while the voices are mixed or changed.</summary>
    public object Sync { get; } = new();

    /// <summary>Every voice of the pool, playing or free.</summary>
    public IReadOnlyList<Voice> Voices => _voices;

    /// <summary>The voices playing now.</summary>
    public int PlayingCount => _voices.Count(v => v.Playing);

    /// <summary>Mixes <c>output.Length / 2</c> frames (left, right, left, ...) over what was there; the sum is
    /// clamped to [-1, 1].</summary>
    public void Mix(Span<float> output)
    {
        lock (Sync) MixVoices(output);
    }

    private void MixVoices(Span<float> output)
    {
        output.Clear();
        var frames = output.Length / 2;
        foreach (var voice in _voices)
        {
            if (voice.Playing) MixVoice(voice, output, frames);
        }
        for (var i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Moves every voice on by <paramref name="frames"/> without mixing (no device listens).</summary>
    public void Advance(int frames)
    {
        lock (Sync) AdvanceVoices(frames);
    }

    private void AdvanceVoices(int frames)
    {
        foreach (var voice in _voices)
        {
            if (!voice.Playing) continue;
            var ended = voice.Playhead.Move(frames - voice.Place.Wait(frames));
            voice.Gains.Settle();
            if (voice.Stopping || ended) voice.Free();
        }
    }

    /// <summary>A free voice, else the least important playing one if it matters less than
    /// (<paramref name="priority"/>, <paramref name="loudness"/>); null when every voice matters more.</summary>
    public Voice? Claim(int priority, float loudness)
    {
        Voice? weakest = null;
        foreach (var voice in _voices)
        {
            if (!voice.Playing) return voice;
            if (weakest == null || Weaker(voice, weakest)) weakest = voice;
        }
        if (weakest!.Priority > priority || (weakest.Priority == priority && weakest.Loudness >= loudness)) return null;
        weakest.Free();
        return weakest;
    }

    private static bool Weaker(Voice a, Voice b) => a.Priority != b.Priority ? a.Priority < b.Priority : a.Loudness < b.Loudness;

    private static void MixVoice(Voice voice, Span<float> output, int frames)
    {
        var gains = voice.Gains;
        var head = voice.Playhead;
        var samples = head.Clip!.Samples;
        var length = samples.Length;
        var loop = head.Loop;
        var start = voice.Place.Wait(frames);
        var targetLeft = voice.Stopping ? 0 : gains.TargetLeft;
        var targetRight = voice.Stopping ? 0 : gains.TargetRight;
        var count = frames - start;
        var stepLeft = count > 0 ? (targetLeft - gains.Left) / count : 0;
        var stepRight = count > 0 ? (targetRight - gains.Right) / count : 0;
        float left = gains.Left, right = gains.Right, filtered = gains.Filtered, lowPass = gains.LowPass;
        double cursor = head.Cursor, step = head.Step;
        var ended = false;
        for (var f = start; f < frames; f++)
        {
            var index = (int)cursor;
            var next = index + 1 < length ? samples[index + 1] : loop ? samples[0] : (short)0;
            var fraction = (float)(cursor - index);
            var sample = (samples[index] + (next - samples[index]) * fraction) * (1f / short.MaxValue);
            filtered += lowPass * (sample - filtered);
            left += stepLeft;
            right += stepRight;
            output[2 * f] += filtered * left;
            output[2 * f + 1] += filtered * right;
            cursor += step;
            if (cursor < length) continue;
            if (!loop)
            {
                ended = true;
                break;
            }
            cursor -= length;
        }
        head.Cursor = cursor;
        gains.Filtered = filtered;
        gains.Left = targetLeft;
        gains.Right = targetRight;
        if (ended || voice.Stopping) voice.Free();
    }
}
