namespace Rubble.Engine;

/// <summary>Game time: the static face of the runtime's clock.</summary>
public static class Time
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    private static Clock Clock => EngineState.Current.Clock;

    /// <summary>Seconds of game time since start-up, at the start of the current frame.</summary>
    public static float Now => (float)Clock.Now;

    /// <summary>Game time in double precision; routines measure waits with it.</summary>
    public static double NowPrecise => Clock.Now;

    /// <summary>The duration of the current frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    /// <summary>Frames begun since start-up.</summary>
    public static long FrameCount => Clock.FrameCount;

    /// <summary>Physics steps run since start-up.</summary>
    public static long FixedStepCount => Clock.FixedStepCount;

    /// <summary>True while the fixed steps of a frame run.</summary>
    public static bool InFixedStep => Clock.InFixedStep;
}
