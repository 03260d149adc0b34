using System.Numerics;
using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Sound;
using Rubble.TestSupport;

namespace Rubble.Game.Tests.Sound;

/// <summary>What the game's sounds need in a test: every sound name defined as a tone of its own frequency (so the
/// recording tells which was heard, and in which ear), a recording device, the director and a drawn camera.</summary>
internal sealed class SoundRig
{
    public static string[] Names => TestClips.SoundNames;

    public readonly RecordingAudioDevice Device = new();

    public SoundRig(bool director = true)
    {
        AudioSystem.UseDevice(Device);
        foreach (var name in Names) AudioSystem.Define(name, TestClips.Sine(Frequency(name), seconds: 0.4f, name: name));
        if (director) SoundDirector.CreateKeptAcrossLoads();
    }

    public static float Frequency(string name) => TestClips.Frequency(name);

    /// <summary>A drawn camera at the point looking along +Z, its right ear towards +X.</summary>
    public static Camera Listener(Vector3 position)
    {
        var obj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        return obj.AddComponent<Camera>();
    }

    /// <summary>How loud the sound is heard in each ear over frames [from, to).</summary>
    public (double Left, double Right) Heard(string name, int from = 0, int to = int.MaxValue) =>
        (Device.Tone(0, Frequency(name), from, to), Device.Tone(1, Frequency(name), from, to));

    /// <summary>The names of the voices playing now.</summary>
    public static List<string> Playing() => AudioSystem.Mixer.Voices.Where(v => v.Playing).Select(v => v.Name).ToList();
}
