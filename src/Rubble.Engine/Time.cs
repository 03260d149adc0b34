namespace Rubble.Engine;

/// <summary>Game time on the runtime's clock: advanced by the frame time given to each frame, never read from the wall clock.</summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time since start-up, at the start of the current frame.</summary>
    public static float Now => (float)NowPrecise;

    /// <summary>Game time in double precision; routines measure waits with it.</summary>
    public static double NowPrecise { get; internal set; }

    /// <summary>The duration of the current frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Frames begun since start-up.</summary>
    public static long FrameCount { get; internal set; }

    /// <summary>Physics steps run since start-up.</summary>
    public static long FixedStepCount { get; internal set; }

    /// <summary>True while the fixed steps of a frame run.</summary>
    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        NowPrecise = 0;
        DeltaTime = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
    }
}
