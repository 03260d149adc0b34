namespace Rubble.Game.Net;

/// <summary>What a client's message pump takes of the server's packets at most a frame: the bytes and the
/// milliseconds of handling (at least one event a frame either way).</summary>
public sealed record PumpLimits(int BytesPerFrame, float MillisecondsPerFrame)
{
    /// <summary>256 KiB (15 MB a second at 60 frames) and 6 ms of the frame's 16 at 60 frames a second.</summary>
    public static readonly PumpLimits Default = new(256 * 1024, 6);
}
