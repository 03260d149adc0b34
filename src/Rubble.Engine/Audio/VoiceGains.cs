namespace Rubble.Engine.Audio;

/// <summary>A voice's running gains and filter: each ear's gain now and the target it ramps to over the next mixed
/// block, and the one-pole low-pass (air absorption with distance) with its last output.</summary>
public sealed class VoiceGains
{
    public float Left, Right, TargetLeft, TargetRight;

    /// <summary>The low-pass coefficient: 1 passes everything.</summary>
    public float LowPass = 1;
    public float Filtered;

    /// <summary>The louder ear's target.</summary>
    public float Loudness => MathF.Max(TargetLeft, TargetRight);

    /// <summary>Jumps to the targets at once (a voice that starts, or moves on unheard).</summary>
    internal void Settle()
    {
        Left = TargetLeft;
        Right = TargetRight;
    }
}
