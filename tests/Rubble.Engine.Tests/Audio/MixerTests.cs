/*
 * Checks the mixer by measuring what reaches a recording device rather than by looking inside it.
 * The constructor installs the device and defines a tone; a test then starts sounds through
 * AudioSystem, lets time pass with Runtime.RunFor and reads level, peak or onset from the recorded
 * frames. Channel 0 is the left ear and channel 1 the right. Tests about place or distance call
 * Listener before they play, so that the sound is judged against a known camera.
 */
using System.Numerics;
using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Audio;

/// <summary>What is heard, read from the mixed samples: place, distance, volumes, the voice pool and loops.</summary>
public sealed class MixerTests : RuntimeTest
{
    private readonly RecordingAudioDevice _device = new();

    /// <summary>
    /// The 0.5 s length matters to the tests below: a run of 0.4 s leaves the tone playing, and one
    /// of 0.6 s outlasts it.
    /// </summary>
    public MixerTests()
    {
        AudioSystem.UseDevice(_device);
        AudioSystem.Define("tone", TestClips.Sine(seconds: 0.5f));
    }

    /// <summary>A drawn camera at the origin looking along +Z (its right ear towards +X), turned by the yaw.</summary>
    private static Camera Listener(float yaw = 0)
    {
        var obj = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        obj.Transform.EulerAngles = new Vector3(0, yaw, 0);
        return obj.AddComponent<Camera>();
    }

    private static SoundOptions At(Vector3 position, float maxDistance = 100) =>
        new(Position: position, MaxDistance: maxDistance);

    /// <summary>
    /// With yaw 90 the camera faces +X, so the sound at z = 5 lies on its left; with yaw 270 it
    /// faces -X and the same sound lies on its right.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 0, true)]
    [InlineData(5, 0, 0, false)]
    [InlineData(0, 5, 270, false)]   // turned left by 90 degrees, what lies ahead is on the right
    [InlineData(0, 5, 90, true)]
    public void ASoundIsLouderInTheEarOnItsSideOfTheDrawnCamera(float x, float z, float yaw, bool left)
    {
        Listener(yaw);
        AudioSystem.Play("tone", At(new Vector3(x, 0, z)));
        Runtime.RunFor(0.2f);

        // The floor of 0.01 keeps a fully silent far ear from passing, since the ratio test alone
        // would accept it.
        var (l, r) = (_device.Rms(0), _device.Rms(1));
        Assert.True(l > 0.01 && r > 0.01, $"both ears hear it: {l} {r}");
        Assert.True(left ? l > 2 * r : r > 2 * l, $"left {l}, right {r}");
    }

    [Fact]
    public void ASoundAheadIsHeardAlikeInBothEarsAndFallsWithDistance()
    {
        Listener();
        var near = Heard(At(new Vector3(0, 0, 3)));
        var far = Heard(At(new Vector3(0, 0, 40)));

        // The last argument is a number of decimal places, so the ears may differ slightly.
        Assert.Equal(near.Left, near.Right, 3);
        Assert.True(far.Left < near.Left / 5, $"near {near.Left}, far {far.Left}");
        Assert.True(far.Left > 0, "within the maximum distance it is still heard");
        // At 150, past the default maximum of 100, Play starts no voice and returns null instead
        // of a very quiet one.
        Assert.Null(AudioSystem.Play("tone", At(new Vector3(0, 0, 150))));
    }

    /// <summary>
    /// Clearing first limits the reading to this one sound, and running 0.6 s lets the 0.5 s tone
    /// end before the next call. The silent tail lowers each reading by the same share, so readings
    /// can be compared with each other.
    /// </summary>
    private (double Left, double Right) Heard(SoundOptions options)
    {
        _device.Clear();
        AudioSystem.Play("tone", options);
        Runtime.RunFor(0.6f);
        return (_device.Rms(0), _device.Rms(1));
    }

    /// <summary>
    /// A zero silences a sound only if it is the master's or that of the sound's own bus. The third
    /// and fifth rows set the other bus to zero and must still be heard.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, AudioBus.Effects, false)]
    [InlineData(1f, 0f, 1f, AudioBus.Effects, false)]
    [InlineData(1f, 1f, 0f, AudioBus.Effects, true)]
    [InlineData(1f, 1f, 0f, AudioBus.Interface, false)]
    [InlineData(1f, 0f, 1f, AudioBus.Interface, true)]
    public void TheMasterAndBusVolumesScaleWhatIsHeard(float master, float effects, float ui, AudioBus bus, bool heard)
    {
        AudioSystem.MasterVolume = master;
        AudioSystem.EffectsVolume = effects;
        AudioSystem.InterfaceVolume = ui;
        AudioSystem.Play("tone", new SoundOptions(Bus: bus));
        Runtime.RunFor(0.2f);

        Assert.Equal(heard, _device.Peak > 0.1f);
    }

    [Fact]
    public void AVoiceStartedBeforeTheVolumeDropsFadesWithIt()
    {
        AudioSystem.Play("tone");
        Runtime.RunFor(0.1f);
        // Frame counts mark the stretches to measure. The 0.05 s after the volume drops lies
        // between the two marks and is not checked, which leaves room for a fade. The runs add up
        // to 0.25 s, so the tone has not ended by itself when silence is expected.
        var before = _device.Frames;
        AudioSystem.MasterVolume = 0;
        Runtime.RunFor(0.05f);
        var during = _device.Frames;
        Runtime.RunFor(0.1f);

        Assert.True(_device.Rms(0, 0, before) > 0.1);
        Assert.Equal(0, _device.Rms(0, during));
    }

    /// <summary>
    /// The tone is started once and both checks fall within its 0.5 s. Hearing it after the setting
    /// changes therefore shows that the voice kept running while it was muted.
    /// </summary>
    [Fact]
    public void AnUnfocusedWindowIsSilentUnlessTheSettingKeepsItHeard()
    {
        _device.Focused = false;
        AudioSystem.Play("tone");
        Runtime.RunFor(0.1f);
        Assert.Equal(0, _device.Peak);

        AudioSystem.MuteWhenUnfocused = false;
        Runtime.RunFor(0.1f);
        Assert.True(_device.Peak > 0.1f);
    }

    [Fact]
    public void TheSameSoundStartsAtMostAFewTimesInFiftyMilliseconds()
    {
        // No time passes between the ten calls, so they share one restart window, and the calls
        // over the limit return null.
        var started = Enumerable.Range(0, 10).Count(_ => AudioSystem.Play("tone") != null);
        Assert.Equal(AudioSystem.RestartLimit, started);

        Runtime.RunFor((float)AudioSystem.RestartWindow + 0.01f);
        Assert.NotNull(AudioSystem.Play("tone"));
    }

    [Fact]
    public void TheVoicePoolKeepsTheLoudestAndMostImportantSounds()
    {
        Listener();
        for (var i = 0; i < 40; i++)
        {
            // A name of its own for each sound keeps the restart limit out of this test, leaving
            // the size of the pool as the only bound.
            AudioSystem.Define($"t{i}", TestClips.Sine());
            AudioSystem.Play($"t{i}", At(new Vector3(0, 0, 5 + i)));
        }
        var mixer = AudioSystem.Mixer;
        Assert.Equal(AudioMixer.DefaultVoices, mixer.PlayingCount);
        // The nearest 32 play: each newer, farther one found every voice louder than itself.
        Assert.Equal(Enumerable.Range(0, 32).Select(i => $"t{i}").ToHashSet(), mixer.Voices.Select(v => v.Name).ToHashSet());

        AudioSystem.Define("important", TestClips.Sine());
        // At 90 this sound is farther than any voice in the pool, so only its higher priority can
        // win it a place. The voice that yields is t31, the farthest one playing at 5 + 31 = 36.
        var faint = AudioSystem.Play("important", At(new Vector3(0, 0, 90)) with { Priority = 1 });
        Assert.NotNull(faint);
        Assert.DoesNotContain(mixer.Voices, v => v.Name == "t31");
    }

    [Fact]
    public void AFarSoundLosesItsHighsMoreThanItsLows()
    {
        Listener();
        AudioSystem.Define("low", TestClips.Sine(150, 0.5f));
        AudioSystem.Define("high", TestClips.Sine(8000, 0.5f));
        // Takes the place of the class's own Heard within this test, because the name and the
        // maximum distance of 1000 must be given here; 300 would be out of range at the default of
        // 100.
        double Heard(string name, float distance)
        {
            _device.Clear();
            AudioSystem.Play(name, At(new Vector3(0, 0, distance), maxDistance: 1000));
            Runtime.RunFor(0.6f);
            return _device.Rms(0);
        }

        // Dividing far by near for the same tone cancels its own loudness. Loss that depends on
        // distance alone is equal in both ratios, so a gap between them comes from the frequency.
        var lowLoss = Heard("low", 300) / Heard("low", 3);
        var highLoss = Heard("high", 300) / Heard("high", 3);
        Assert.True(highLoss < lowLoss / 2, $"high keeps {highLoss}, low {lowLoss}");
    }

    [Fact]
    public void AFarSoundArrivesLateByTheSpeedOfSound()
    {
        Listener();
        AudioSystem.Play("tone", At(new Vector3(0, 0, 100), maxDistance: 400) with { SpeedOfSound = true });
        Runtime.RunFor(0.5f);

        // Distance over speed gives the delay in seconds, and the sample rate turns it into
        // frames. The run of 0.5 s has to be longer than that delay, or no onset would be
        // recorded.
        var expected = 100 / AudioSystem.SpeedOfSound * AudioMixer.SampleRate;
        Assert.InRange(_device.FirstFrameAbove(0), expected - 2, expected + 2);
    }

    [Fact]
    public void AVoiceEndsWithItsClipEvenWithoutADevice()
    {
        // Without a device nothing pulls samples, so the voice can only end through the time that
        // Runtime advances.
        AudioSystem.UseDevice(null);
        AudioSystem.Play("tone");
        Runtime.RunFor(0.4f);
        Assert.Equal(1, AudioSystem.Mixer.PlayingCount);
        Runtime.RunFor(0.2f);
        Assert.Equal(0, AudioSystem.Mixer.PlayingCount);
    }

    [Fact]
    public void ALoopPlaysOnWithAVolumeThatFollowsAValueUntilStopped()
    {
        Listener();
        var loop = AudioSystem.Loop("tone", At(new Vector3(0, 0, 3)) with { Volume = 0.2f });
        Runtime.RunFor(1.5f);
        // Only the last 4410 frames are read, so that each level is taken after its volume has
        // settled.
        var quiet = _device.Rms(0, _device.Frames - 4410);
        loop.Options = loop.Options with { Volume = 1 };
        Runtime.RunFor(0.3f);
        var loud = _device.Rms(0, _device.Frames - 4410);

        Assert.True(quiet > 0.005, $"still playing after three lengths of its clip: {quiet}");
        // Going from volume 0.2 to 1 is a factor of five; the margin allows for where in the wave
        // each stretch begins.
        Assert.InRange(loud / quiet, 4.5, 5.5);

        loop.Stop();
        Runtime.RunFor(0.1f);
        Assert.Equal(0, AudioSystem.Mixer.PlayingCount);
        Assert.Empty(AudioSystem.Loops);
    }

    [Fact]
    public void ALoopTooFarToHearGivesUpItsVoiceAndTakesOneAgainWhenNear()
    {
        var camera = Listener();
        var loop = AudioSystem.Loop("tone", At(new Vector3(0, 0, 3), maxDistance: 20));
        Assert.True(loop.Sounding);
        // The camera is now 97 from the sound, beyond its maximum of 20. The loop object stays
        // valid without a voice and needs no new call to Loop once the camera returns.
        camera.Transform.Position = new Vector3(0, 0, 100);
        Runtime.RunFor(0.1f);
        Assert.False(loop.Sounding);
        camera.Transform.Position = Vector3.Zero;
        Runtime.RunFor(0.1f);
        Assert.True(loop.Sounding);
    }
}
