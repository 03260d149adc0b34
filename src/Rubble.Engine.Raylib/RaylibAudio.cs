using Rubble.Engine.Audio;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rubble.Engine.Raylib;

/// <summary>
/// The sound device: raylib's playback device with one stereo float stream that the mixer fills. Each frame every
/// buffer the device has played is refilled, so the mix runs as fast as the device plays, whatever the frame rate.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>Frames of each of the stream's two buffers: about 46 ms, enough to ride over a slow frame.</summary>
    private const int BufferFrames = 2048;
    /// <summary>Refills a frame at most: the stream has two buffers.</summary>
    private const int MaxRefills = 2;

    private readonly AudioStream _stream;
    private readonly float[] _block = new float[BufferFrames * 2];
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
        PlayAudioStream(stream);
        return new RaylibAudio(stream);
    }

    public bool Focused => IsWindowFocused();

    public void Pump(AudioMixer mixer, float frameSeconds)
    {
        for (var i = 0; i < MaxRefills && IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Mix(_block);
            fixed (float* data = _block) UpdateAudioStream(_stream, data, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
