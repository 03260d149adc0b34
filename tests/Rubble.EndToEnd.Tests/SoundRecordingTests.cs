using System.Globalization;
using Xunit;

namespace Rubble.EndToEnd.Tests;

/// <summary>
/// The game in a window under Xvfb plays into a PulseAudio null sink, and the recording of the sink's monitor is
/// read sample by sample: where a hit is heard, how loud a blast is by its distance, and that master volume 0 is
/// silence. Each game plays into a sound server of its own, and each test is a class of its own, below, so that
/// the games run side by side.
/// </summary>
public abstract class SoundRecordingTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    // A camera looking along +Z over a long strip of ground, and a stick of dynamite ahead of it that goes off at its
    // fuse (4 s): near, or far down the strip.
    private static string BlastLevel(float distance) => $$"""
        objects:
          - name: Listener
            tag: MainCamera
            position: [0, 1.6, 0]
            components:
              - type: Camera
          - name: Ground
            components:
              - { type: BoxCollider, Size: [40, 1, 700], Center: [0, -0.5, 300] }
          - template: Dynamite
            position: [0, 0.3, {{distance.ToString(CultureInfo.InvariantCulture)}}]
        """;

    protected readonly SoundContent _content = new(("SoundBlastNear", BlastLevel(10)), ("SoundBlastFar", BlastLevel(250)));
    protected readonly Rubble.TestSupport.TempFolder _scratch = new();

    protected SoundRecordingTests() => Assert.True(GameProcess.HasXvfb, "xvfb-run is needed for window tests (.ci/run installs it)");

    public void Dispose()
    {
        _scratch.Dispose();
        _content.Dispose();
    }

    /// <summary>Runs the game in a window with the settings, recording what it plays into a sound server of its own.</summary>
    protected StereoRecording Play(string settings, params string[] args)
    {
        using var sink = new NullSink();
        return sink.Record(() => Run(sink, settings, args));
    }

    private void Run(NullSink sink, string settings, string[] args)
    {
        var scratch = Directory.CreateDirectory(Path.Combine(_scratch.Path, Guid.NewGuid().ToString("N"))).FullName;
        File.WriteAllText(Path.Combine(scratch, "settings.json"), settings);
        var run = GameProcess.Run(args, scratch, Timeout, window: true, content: _content.Path, environment: sink.Environment);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.DoesNotContain("No sound device", run.Errors);
    }

    // Under Xvfb no window manager gives the window the focus.
    protected const string Heard = """{ "mute when unfocused": "Off" }""";

    /// <summary>The damage demo of the test houses, clicked on the left house's front wall (origin bottom left).</summary>
    protected StereoRecording HitTheLeftWall(string settings)
    {
        var script = _scratch.Write("hit.txt", "20 button down Left 215 303\n21 button up Left\n");
        return Play(settings, "--level", GameProcess.LevelIndex("TestHouses").ToString(), "--damage-demo",
            "--input-script", script, "--frames", "150");
    }

    [StartsFirst]
    public sealed class AHitOnTheLeft : SoundRecordingTests
    {
        [Fact]
        public void AHitOnAWallToTheLeftOfTheCameraIsLouderInTheLeftChannel()
        {
            var recording = HitTheLeftWall(Heard);

            var (left, right) = (StereoRecording.Rms(recording.Left), StereoRecording.Rms(recording.Right));
            Assert.True(recording.LoudestWindow() > 0.01, $"the hit is heard: loudest {recording.LoudestWindow()}");
            Assert.True(left > 1.5 * right, $"left {left}, right {right}");
        }
    }

    [StartsFirst]
    public sealed class BlastsAtADistance : SoundRecordingTests
    {
        [Fact]
        public void AFarBlastIsQuieterThanANearOne()
        {
            // The two games side by side, each recorded by a server of its own.
            string[] levels = ["SoundBlastNear", "SoundBlastFar"];
            var recordings = new StereoRecording[levels.Length];
            Parallel.For(0, levels.Length, i => recordings[i] = Play(Heard, "--level", _content.LevelIndex(levels[i]).ToString(), "--frames", "480"));
            var (near, far) = (recordings[0], recordings[1]);

            Assert.True(far.LoudestWindow() > 1e-3, $"the far blast is heard: {far.LoudestWindow()}");
            Assert.True(near.LoudestWindow() > 4 * far.LoudestWindow(), $"near {near.LoudestWindow()}, far {far.LoudestWindow()}");
        }
    }

    [StartsFirst]
    public sealed class SlowFrames : SoundRecordingTests
    {
        [Fact]
        public void SlowFramesLeaveNoGapInAFuseThatBurns()
        {
            // Every saved screenshot makes a slow frame, while the fuse of the near stick hisses for its 4 s.
            var shots = Enumerable.Range(1, 8).Select(i => $"{20 * i} screenshot {Path.Combine(_scratch.Path, $"shot{i}.png")}");
            var script = _scratch.Write("shots.txt", string.Join("\n", shots) + "\n");
            var recording = Play(Heard, "--level", _content.LevelIndex("SoundBlastNear").ToString(), "--input-script", script, "--frames", "230");

            var start = recording.FirstFrameAbove(1e-3f);
            Assert.True(start >= 0, "the fuse is heard");
            var gap = recording.LongestSilence(start, start + 2 * StereoRecording.Rate);
            Assert.True(gap < StereoRecording.Rate / 1000, $"a gap of {gap * 1000.0 / StereoRecording.Rate:0.0} ms in the fuse");
        }
    }

    [StartsFirst]
    public sealed class MasterVolumeZero : SoundRecordingTests
    {
        [Fact]
        public void WithMasterVolumeZeroTheRecordingIsSilent()
        {
            var recording = HitTheLeftWall("""{ "mute when unfocused": "Off", "master volume": 0 }""");

            Assert.True(recording.Left.Length > StereoRecording.Rate, "the recorder ran");
            Assert.Equal(0, recording.Peak);
        }
    }
}
