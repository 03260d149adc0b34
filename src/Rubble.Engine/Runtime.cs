using System.Diagnostics;
using Rubble.Engine.Assets;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;

namespace Rubble.Engine;

/// <summary>The phases of a frame, in the order they run.</summary>
public enum FramePhase
{
    Input,
    FixedSteps,
    Update,
    Routines,
    LateUpdate,
    Draw,
    EndOfFrame,
}

/// <summary>Draws a frame; the window backend supplies one, headless runs have none.</summary>
public interface IRenderer
{
    void Render();
}

/// <summary>
/// Owns the frame loop, the same in the window and headless. One frame: input; fixed steps for the elapsed time
/// (each: FixedUpdate, physics step, collision callbacks, routines waiting for a physics step); Update; routines
/// waiting for time or the next frame; LateUpdate; drawing; end-of-frame removals and level-load completion.
/// </summary>
public static class Runtime
{
    /// <summary>At most this many fixed steps run in one frame, so that a stall cannot make frames ever longer.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>The frame time <see cref="RunFor"/> and <see cref="RunUntil"/> step with by default.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    private static readonly List<Action> ResetActions = new();
    private static readonly double[] PhaseMilliseconds = new double[Enum.GetValues<FramePhase>().Length];
    private static double _accumulator;
    private static bool _quitting;

    /// <summary>Draws each frame; null headless.</summary>
    public static IRenderer? Renderer { get; set; }

    /// <summary>Runs once per fixed step between FixedUpdate and the routines waiting for a physics step.
    /// Engine subsystems subscribe once; <see cref="Reset"/> keeps the subscription.</summary>
    public static event Action<float>? PhysicsStep;

    /// <summary>Raised once when the application quits (window closed or <see cref="Quit"/>).</summary>
    public static event Action? Quitting;

    /// <summary>Set by <see cref="Quit"/>; the main loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Whether phase times are measured (a debug overlay or --profile shows them).</summary>
    public static bool Profiling { get; set; }

    /// <summary>Milliseconds the phase took in the last profiled frame.</summary>
    public static double PhaseTime(FramePhase phase) => PhaseMilliseconds[(int)phase];

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public static void Step(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var scene = SceneGraph.Current;
        Time.FrameCount++;
        Time.NowPrecise += dt;
        Time.DeltaTime = dt;

        var clock = Profiling ? Stopwatch.GetTimestamp() : 0;
        Input.Input.BeginFrame();
        Mark(FramePhase.Input, ref clock);

        RunFixedSteps(scene, dt);
        Mark(FramePhase.FixedSteps, ref clock);

        Time.DeltaTime = dt;
        scene.RunPendingStarts();
        scene.Updates.Run();
        Mark(FramePhase.Update, ref clock);

        scene.Routines.RunFramePhase();
        Mark(FramePhase.Routines, ref clock);

        scene.LateUpdates.Run();
        Mark(FramePhase.LateUpdate, ref clock);

        if (Renderer != null)
        {
            try
            {
                Renderer.Render();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Drawing");
            }
        }
        Mark(FramePhase.Draw, ref clock);

        scene.ProcessDestroyQueue();
        Levels.CompletePendingLoad();
        Mark(FramePhase.EndOfFrame, ref clock);
    }

    private static void RunFixedSteps(SceneGraph scene, float dt)
    {
        _accumulator += dt;
        var steps = 0;
        // The tolerance absorbs float error in sums like three frames of 1/150 s making one 0.02 s step.
        while (_accumulator >= Time.FixedDeltaTime - 1e-6)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                _accumulator = 0;
                break;
            }
            _accumulator -= Time.FixedDeltaTime;
            steps++;
            Time.InFixedStep = true;
            Time.DeltaTime = Time.FixedDeltaTime;
            scene.RunPendingStarts();
            scene.FixedUpdates.Run();
            try
            {
                PhysicsStep?.Invoke(Time.FixedDeltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Physics step");
            }
            Time.FixedStepCount++;
            scene.Routines.RunStepPhase();
            Time.InFixedStep = false;
        }
    }

    private static void Mark(FramePhase phase, ref long clock)
    {
        if (!Profiling) return;
        var now = Stopwatch.GetTimestamp();
        PhaseMilliseconds[(int)phase] = (now - clock) * 1000.0 / Stopwatch.Frequency;
        clock = now;
    }

    /// <summary>Runs frames of <paramref name="frameTime"/> until <paramref name="seconds"/> of game time have passed.</summary>
    public static void RunFor(float seconds, float frameTime = DefaultFrameTime)
    {
        var end = Time.NowPrecise + seconds - 1e-9;
        while (Time.NowPrecise < end) Step(frameTime);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if <paramref name="timeout"/> seconds of game time pass first.</summary>
    public static bool RunUntil(Func<bool> condition, float timeout, float frameTime = DefaultFrameTime)
    {
        var end = Time.NowPrecise + timeout;
        while (!condition())
        {
            if (Time.NowPrecise >= end) return false;
            Step(frameTime);
        }
        return true;
    }

    /// <summary>Registers work that returns static state to its start-up value; run by <see cref="Reset"/>.</summary>
    public static void RegisterReset(Action reset)
    {
        lock (ResetActions)
        {
            ResetActions.Add(reset);
        }
    }

    /// <summary>Asks the main loop to end after this frame and raises <see cref="Quitting"/> once.</summary>
    public static void Quit()
    {
        QuitRequested = true;
        RaiseQuitting();
    }

    /// <summary>Raises <see cref="Quitting"/> if it has not been raised yet (the window backend calls it on close).</summary>
    public static void RaiseQuitting()
    {
        if (_quitting) return;
        _quitting = true;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Quit handler");
        }
    }

    /// <summary>
    /// Returns the process to its start-up state: an empty scene, registered statics reset, asset caches and
    /// levels cleared, the clock at zero. Tests call it between cases.
    /// </summary>
    public static void Reset()
    {
        Action[] actions;
        lock (ResetActions)
        {
            actions = ResetActions.ToArray();
        }
        foreach (var a in actions) a();
        SceneGraph.ResetCurrent();
        Assets.Assets.ClearCache();
        Levels.Reset();
        Input.Input.Reset();
        Time.Reset();
        Rng.Reset();
        _accumulator = 0;
        _quitting = false;
        QuitRequested = false;
        Quitting = null;
        Renderer = null;
    }
}
