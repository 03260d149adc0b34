using System.Diagnostics;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Engine.Ui;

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
/// waiting for time or the next frame; animators; LateUpdate; drawing; end-of-frame removals and level-load completion.
/// </summary>
public static class Runtime
{
    /// <summary>At most this many fixed steps run in one frame, so that a stall cannot make frames ever longer.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    /// <summary>The frame time <see cref="RunFor"/> and <see cref="RunUntil"/> step with by default.</summary>
    public const float DefaultFrameTime = 1f / 60f;

    private static FrameState Frame => EngineState.Current.Frame;

    /// <summary>Draws each frame; null headless (<see cref="UseRenderer"/>).</summary>
    public static IRenderer? Renderer => Frame.Renderer;

    /// <summary>Has <paramref name="renderer"/> draw the frames from the next one on; null draws nothing.</summary>
    public static void UseRenderer(IRenderer? renderer) => Frame.Renderer = renderer;

    /// <summary>Raised once when the application quits (window closed or <see cref="Quit"/>).</summary>
    public static event Action? Quitting
    {
        add => Frame.Quitting += value;
        remove => Frame.Quitting -= value;
    }

    /// <summary>Set by <see cref="Quit"/>; the main loop ends after the current frame.</summary>
    public static bool QuitRequested => Frame.QuitRequested;

    /// <summary>Whether phase times are measured (<see cref="PhaseTime"/>; benchmarks turn it on).</summary>
    public static bool Profiling
    {
        get => Frame.Profiling;
        set => Frame.Profiling = value;
    }

    /// <summary>Milliseconds the phase took in the last profiled frame.</summary>
    public static double PhaseTime(FramePhase phase) => Frame.PhaseMilliseconds[(int)phase];

    /// <summary>
    /// The game layer's process state of type <typeparamref name="T"/>, created on first use; <see cref="Reset"/>
    /// forgets it with the engine's. One type per process: the game keeps all of its process state in it.
    /// </summary>
    public static T State<T>() where T : class, new() => (T)(EngineState.Current.Game ??= new T());

    /// <summary>Runs one frame of <paramref name="dt"/> seconds.</summary>
    public static void Step(float dt)
    {
        if (dt < 0 || float.IsNaN(dt)) dt = 0;
        var state = EngineState.Current;
        var scene = state.Scene;
        var clock = state.Clock;
        clock.BeginFrame(dt);

        var mark = state.Frame.Profiling ? Stopwatch.GetTimestamp() : 0;
        Input.BeginFrame();
        UiSystem.Process();
        Mark(FramePhase.Input, ref mark);

        RunFixedSteps(state, dt);
        Mark(FramePhase.FixedSteps, ref mark);

        scene.RunPendingStarts();
        scene.Updates.Run();
        Mark(FramePhase.Update, ref mark);

        scene.Routines.RunFramePhase(clock);
        Mark(FramePhase.Routines, ref mark);

        AnimationSystem.Advance(clock.FrameTime);
        scene.LateUpdates.Run();
        Audio.AudioSystem.Update(clock.FrameTime);
        Mark(FramePhase.LateUpdate, ref mark);

        Draw(state.Frame.Renderer);
        Mark(FramePhase.Draw, ref mark);

        scene.ProcessDestroyQueue();
        Levels.CompletePendingLoad();
        Mark(FramePhase.EndOfFrame, ref mark);
    }

    private static void RunFixedSteps(EngineState state, float dt)
    {
        var frame = state.Frame;
        var scene = state.Scene;
        var clock = state.Clock;
        frame.Accumulator += dt;
        var steps = 0;
        // The tolerance absorbs float error in sums like three frames of 1/150 s making one 0.02 s step.
        while (frame.Accumulator >= Time.FixedDeltaTime - 1e-6)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                frame.Accumulator = 0;
                break;
            }
            frame.Accumulator -= Time.FixedDeltaTime;
            steps++;
            clock.BeginFixedStep();
            scene.RunPendingStarts();
            scene.FixedUpdates.Run();
            StepPhysics(state.Physics.World);
            clock.CountPhysicsStep();
            scene.Routines.RunStepPhase(clock);
            clock.EndFixedStep();
        }
    }

    // Worlds step on Jitter2's one shared pool of worker threads, which takes one step at a time: runtimes of several
    // flows (tests side by side) take turns.
    private static readonly object PhysicsStepTurn = new();

    private static void StepPhysics(PhysicsWorld? world)
    {
        if (world == null) return;
        try
        {
            lock (PhysicsStepTurn) world.Step(Time.FixedDeltaTime);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Physics step");
        }
    }

    private static void Draw(IRenderer? renderer)
    {
        if (renderer == null) return;
        try
        {
            renderer.Render();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Drawing");
        }
    }

    private static void Mark(FramePhase phase, ref long mark)
    {
        var frame = Frame;
        if (!frame.Profiling) return;
        var now = Stopwatch.GetTimestamp();
        frame.PhaseMilliseconds[(int)phase] = (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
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

    /// <summary>Asks the main loop to end after this frame and raises <see cref="Quitting"/> once.</summary>
    public static void Quit()
    {
        Frame.QuitRequested = true;
        RaiseQuitting();
    }

    /// <summary>Raises <see cref="Quitting"/> if it has not been raised yet: <see cref="Quit"/> does, and the
    /// program's window and headless hosts do when their loop ends.</summary>
    public static void RaiseQuitting()
    {
        var frame = Frame;
        if (frame.QuittingRaised) return;
        frame.QuittingRaised = true;
        try
        {
            frame.Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Quit handler");
        }
    }

    /// <summary>
    /// Returns the process to its start-up state: the engine's state and the game's are replaced by fresh ones (an
    /// empty scene, no physics world, no loaded assets or levels, the clock at zero). Tests call it between cases.
    /// </summary>
    public static void Reset()
    {
        var state = EngineState.Current;
        // Objects release what outlives the state (sockets, transport threads) in their OnDestroy.
        foreach (var root in state.Scene.Roots.ToArray()) SceneObject.DestroyImmediate(root);
        state.Physics.World?.Dispose();
        EngineState.Replace();
    }
}
