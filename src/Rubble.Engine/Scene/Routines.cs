using System.Collections;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Scene;

/// <summary>What a timed routine may yield, besides null (resume next frame), another routine or an enumerator.</summary>
public static class Wait
{
    /// <summary>Resume once this much game time has passed, in the routine phase of a later frame.</summary>
    public static WaitSeconds Seconds(float seconds) => new(seconds);

    /// <summary>Resume right after the next physics step.</summary>
    public static readonly object PhysicsStep = new WaitPhysicsStep();

    private sealed class WaitPhysicsStep
    {
        public override string ToString() => "Wait.PhysicsStep";
    }
}

/// <summary>A wait of game time; see <see cref="Wait.Seconds"/>.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Duration { get; } = seconds;
}

/// <summary>A running timed routine; it ends when its enumerator ends, it is stopped, or its behaviour stops running.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; private set; }

    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long YieldFrame;
    internal long YieldStep;
    internal Routine? WaitingFor;

    internal enum WaitKind { NextFrame, Time, PhysicsStep, Routine }

    public void Stop() => IsDone = true;

    /// <summary>Runs the routine until its next yield and records what it waits for.</summary>
    internal void Advance(Clock clock)
    {
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine of {Owner.GetType().Name} on '{(Owner.IsAttached ? Owner.SceneObject.Name : "?")}'");
                IsDone = true;
                return;
            }
            if (!more)
            {
                _stack.Pop();
                if (_stack.Count == 0) IsDone = true;
                continue;
            }
            YieldFrame = clock.FrameCount;
            YieldStep = clock.FixedStepCount;
            switch (top.Current)
            {
                case null:
                    Waiting = WaitKind.NextFrame;
                    return;
                case WaitSeconds w:
                    Waiting = WaitKind.Time;
                    ResumeAt = clock.Now + w.Duration;
                    return;
                case Routine r:
                    Waiting = WaitKind.Routine;
                    WaitingFor = r;
                    return;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    if (ReferenceEquals(top.Current, Wait.PhysicsStep))
                    {
                        Waiting = WaitKind.PhysicsStep;
                        return;
                    }
                    // Anything else is treated as "next frame".
                    Waiting = WaitKind.NextFrame;
                    return;
            }
        }
    }

    /// <summary>Whether the routine may resume in the frame phase (after updates).</summary>
    internal bool ReadyInFrame(Clock clock)
    {
        if (clock.FrameCount <= YieldFrame) return false;
        return Waiting switch
        {
            WaitKind.NextFrame => true,
            // A small tolerance so that sums of frame times meet the wait they were meant to meet.
            WaitKind.Time => clock.Now + 1e-6 >= ResumeAt,
            WaitKind.Routine => WaitingFor!.IsDone,
            _ => false,
        };
    }

    internal bool ReadyAfterStep(Clock clock) => Waiting == WaitKind.PhysicsStep && clock.FixedStepCount > YieldStep;
}

/// <summary>All routines of the scene, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body, Clock clock)
    {
        var routine = new Routine(owner, body);
        if (!owner.Running)
        {
            Log.Warning($"Routine not started: {owner.GetType().Name} on '{(owner.IsAttached ? owner.SceneObject.Name : "?")}' is not active.");
            routine.Stop();
            return routine;
        }
        _routines.Add(routine);
        routine.Advance(clock);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner) r.Stop();
        }
    }

    /// <summary>Resumes routines waiting for time, a frame or another routine.</summary>
    public void RunFramePhase(Clock clock) => Run(clock, static (r, c) => r.ReadyInFrame(c));

    /// <summary>Resumes routines waiting for a physics step.</summary>
    public void RunStepPhase(Clock clock) => Run(clock, static (r, c) => r.ReadyAfterStep(c));

    private void Run(Clock clock, Func<Routine, Clock, bool> ready)
    {
        // Routines started while this runs wait for a later phase: only the ones present now are looked at.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && ready(r, clock)) r.Advance(clock);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    public void Clear() => _routines.Clear();
}
