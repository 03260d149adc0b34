using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Bench;

/// <summary>Sound: choosing and mixing the voices of a frame with the pool full, and the memory of every sound in
/// content/sounds once loaded.</summary>
public static class AudioBench
{
    private const float Frame = 1 / 60f;

    /// <summary>A device that takes a frame's worth of output each frame, as the window's does on average.</summary>
    private sealed class FrameDevice : IAudioDevice
    {
        private readonly float[] _block = new float[2 * (int)MathF.Ceiling(Frame * AudioMixer.SampleRate)];
        public bool Focused => true;
        public void Pump(AudioMixer mixer, float frameSeconds) => mixer.Mix(_block);
    }

    public static void Run(Report report)
    {
        BenchScene.Fresh();
        AudioSystem.UseDevice(new FrameDevice());
        var camera = new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var tone = Tone();
        for (var i = 0; i < AudioMixer.DefaultVoices; i++)
        {
            AudioSystem.Define($"loop{i}", tone);
            AudioSystem.Loop($"loop{i}", new SoundOptions(Position: new Vector3(MathF.Sin(i) * 10, 0, MathF.Cos(i) * 10)));
        }
        var frames = 0;
        // The listener turns every frame, so every voice's gains and pan are worked out afresh.
        var mixMs = Report.MedianMs(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                camera.Transform.EulerAngles = new Vector3(0, frames++ % 360, 0);
                AudioSystem.Update(Frame);
            }
        }, 9) / 100;
        report.Figure("mix_ms_32_voices", mixMs, "ms");
        report.Figure("voices_playing", AudioSystem.Mixer.PlayingCount, "voices");
        // The baseline: one pass over the same samples, summed, in the same process.
        var samples = AudioMixer.DefaultVoices * 2 * (int)(Frame * AudioMixer.SampleRate);
        var buffer = new float[samples];
        var baselineMs = Report.MedianMs(() => { for (var i = 0; i < 100; i++) Sum(buffer); }, 9) / 100;
        report.Figure("mix_to_plain_pass_ratio", mixMs / baselineMs, "x");

        BenchScene.Fresh();
        var names = SoundSet.Names();
        var bytes = names.Sum(n => AudioSystem.Sound(n).Clips.Sum(c => c.Bytes));
        report.Figure("sound_names", names.Count, "names");
        report.Figure("loaded_sounds_mb", bytes / (1024.0 * 1024.0), "MB");
    }

    private static AudioClip Tone()
    {
        var samples = new float[AudioMixer.SampleRate];
        for (var i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / AudioMixer.SampleRate);
        return AudioClip.FromSamples(samples, AudioMixer.SampleRate, "tone");
    }

    private static float Sum(float[] values)
    {
        var sum = 0f;
        foreach (var v in values) sum += v;
        return sum;
    }
}
