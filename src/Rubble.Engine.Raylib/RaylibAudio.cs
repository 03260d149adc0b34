using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rubble.Engine.Audio;
using Rubble.Engine.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The sound device: raylib's playback device with one stereo float stream, which raylib's audio thread fills from
/// the mixer as the device plays. Mixing there, not in the frame, means a slow frame (a heavy blast, a screenshot)
/// leaves no gap in the sound; the frame only aims the voices (under the mixer's lock).
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Frames of the stream's buffers: raylib's audio thread asks for what the device needs.</summary>
    private const int BufferFrames = 1024;

    // raylib's stream callback carries no state of its own: the one open device, whose mixer its thread reads.
    private static volatile RaylibAudio? _open;

    private readonly AudioStream _stream;
    private volatile AudioMixer? _mixer;
    // What went wrong on the audio thread, logged by the next frame.
    private Exception? _failure;
    private bool _closed;

    private RaylibAudio(AudioStream stream) => _stream = stream;

    /// <summary>Opens the device and its stream; null when the machine has no sound device.</summary>
    public static RaylibAudio? Open()
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady()) return null;
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        if (!IsAudioStreamValid(stream))
        {
            CloseAudioDevice();
            return null;
        }
        SetAudioStreamCallback(stream, &Fill);
        PlayAudioStream(stream);
        return _open = new RaylibAudio(stream);
    }

    public bool Focused => IsWindowFocused();

    /// <summary>Names the mixer the audio thread reads; the mixing itself happens there.</summary>
    public void Pump(AudioMixer mixer, float frameSeconds)
    {
        _mixer = mixer;
        if (Interlocked.Exchange(ref _failure, null) is { } failure) Log.Error("Sound mixing failed: " + failure);
    }

    // On raylib's audio thread: frames of interleaved stereo floats. Silence until the first frame names the mixer;
    // nothing may escape into native code.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var device = _open;
        try
        {
            if (device?._mixer is { } mixer) mixer.Mix(output);
            else output.Clear();
        }
        catch (Exception e)
        {
            output.Clear();
            if (device != null) Volatile.Write(ref device._failure, e);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        _open = null;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
