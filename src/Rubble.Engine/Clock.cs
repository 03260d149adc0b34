namespace Rubble.Engine;

/// <summary>
/// The runtime's game clock: advanced by the frame time given to each frame, never read from the wall clock.
/// <see cref="Time"/> is the static face of the current one.
/// </summary>
internal sealed class Clock
{
    /// <summary>Game time in seconds since start-up, at the start of the current frame.</summary>
    public double Now { get; private set; }

    /// <summary>The duration of the current frame; inside a fixed step, the fixed step.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>The duration of the current frame, inside fixed steps too.</summary>
    public float FrameTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    public bool InFixedStep { get; private set; }

    public void BeginFrame(float dt)
    {
        FrameCount++;
        Now += dt;
        FrameTime = DeltaTime = dt;
    }

    public void BeginFixedStep()
    {
        InFixedStep = true;
        DeltaTime = Time.FixedDeltaTime;
    }

    /// <summary>Counts the physics step as run; routines waiting for a step may resume from now on.</summary>
    public void CountPhysicsStep() => FixedStepCount++;

    public void EndFixedStep()
    {
        InFixedStep = false;
        DeltaTime = FrameTime;
    }
}
