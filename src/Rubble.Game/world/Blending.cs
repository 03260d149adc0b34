namespace Rubble.Game.World;

/// <summary>The linear blends that replicas follow the host with: to a received pose over the reported interval.</summary>
internal static class Blending
{
    /// <summary>The blend's progress clamped to [0, 1]; the blend ends once it reaches 1.</summary>
    public static float Progress(float now, float start, float duration, ref bool running)
    {
        var t = (now - start) / duration;
        if (t >= 1) running = false;
        return Math.Clamp(t, 0, 1);
    }
}
