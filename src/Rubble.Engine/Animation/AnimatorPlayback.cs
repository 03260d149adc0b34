using System.Numerics;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Animation;

/// <summary>
/// The running state machine of one animator with one controller: parameter values, the state playing with its
/// clock, and a fade into the next state. A frame's advance is cut at every moment something happens (an event's
/// time, a transition's exit time, the end of a fade), so that what happens does not depend on the frame rate: a
/// long frame plays the same events and transitions, at the same state times, as many short ones.
/// </summary>
internal sealed class AnimatorPlayback
{
    // Tolerance of the time comparisons; the cut at a moment lands on it only up to rounding.
    private const double Epsilon = 1e-9;
    // Bounds of one advance, against content whose transitions lead round in circles without time passing and
    // against huge frames of short looping clips; what is left of the frame then passes in one piece.
    private const int MaxTransitionsPerMoment = 8;
    private const int MaxMomentsPerAdvance = 256;

    private readonly Animator _animator;
    private readonly int[] _values;
    private readonly Dictionary<AnimationClip, Transform?[]> _bindings = new(ReferenceEqualityComparer.Instance);
    private StateClock _current;
    private StateClock _next;
    private bool _fading;
    private double _fadeElapsed;
    private float _fadeDuration;
    private readonly FadeStartPose _fadeStart = new();
    private bool _interrupted;

    /// <summary>One state being played: which, and for how many seconds; the next event of its clip to call.</summary>
    private struct StateClock
    {
        public int State;
        public double Elapsed;
        public int EventCycle;
        public int EventIndex;
    }

    public AnimatorPlayback(Animator animator, AnimatorController controller)
    {
        _animator = animator;
        Controller = controller;
        _values = controller.Parameters.Select(p => p.DefaultValue).ToArray();
        _current = Enter(controller.DefaultStateIndex);
    }

    public AnimatorController Controller { get; }

    public AnimatorStateInfo Current => Info(_current);

    public AnimatorStateInfo Next => _fading ? Info(_next) : default;

    public bool InTransition => _fading;

    public int this[int parameter]
    {
        get => _values[parameter];
        set => _values[parameter] = value;
    }

    /// <summary>Forgets which transforms the clips move; they are looked up again when next played.</summary>
    public void Rebind() => _bindings.Clear();

    /// <summary>Plays <paramref name="seconds"/> more and poses the transforms. Stops early when an event's handler
    /// replaces the controller or disables the animator.</summary>
    public void Advance(double seconds)
    {
        _interrupted = false;
        ProcessMoment();
        var remaining = seconds;
        var moments = 0;
        while (remaining > 0 && !_interrupted)
        {
            var capped = ++moments > MaxMomentsPerAdvance;
            var step = capped ? remaining : Math.Min(remaining, UntilNextMoment());
            Tick(step);
            remaining -= step;
            if (capped) SkipDueEvents();
            ProcessMoment();
        }
        if (!_interrupted) Pose();
    }

    private AnimatorState StateOf(in StateClock clock) => Controller.States[clock.State];

    private double ClipSeconds(in StateClock clock) => clock.Elapsed * StateOf(clock).Speed;

    private double Normalized(in StateClock clock) => ClipSeconds(clock) / StateOf(clock).Duration;

    private AnimatorStateInfo Info(in StateClock clock) => new(StateOf(clock), Normalized(clock));

    private static StateClock Enter(int state) => new() { State = state };

    private void Tick(double seconds)
    {
        _current.Elapsed += seconds;
        if (!_fading) return;
        _next.Elapsed += seconds;
        _fadeElapsed += seconds;
    }

    // Everything due at the present moment: events, the end of a fade, transitions, and again for each state entered.
    private void ProcessMoment()
    {
        for (var taken = 0; ; taken++)
        {
            CallDueEvents(ref _current);
            if (_interrupted) return;
            if (_fading)
            {
                CallDueEvents(ref _next);
                if (_interrupted || _fadeElapsed < _fadeDuration - Epsilon) return;
                _current = _next;
                _fading = false;
            }
            if (taken == MaxTransitionsPerMoment || !TryTransition()) return;
        }
    }

    private double UntilNextMoment()
    {
        var until = UntilNextEvent(_current);
        if (_fading) return Math.Min(until, Math.Min(UntilNextEvent(_next), _fadeDuration - _fadeElapsed));
        var state = StateOf(_current);
        if (state.Speed == 0) return until;
        var played = ClipSeconds(_current);
        foreach (var t in state.Transitions)
        {
            if (t.ExitTime is not { } exit) continue;
            var at = exit * state.Duration;
            if (at > played + Epsilon) until = Math.Min(until, (at - played) / state.Speed);
        }
        return until;
    }

    // ----- events -----

    private double UntilNextEvent(in StateClock clock)
    {
        var state = StateOf(clock);
        if (state.Speed == 0 || NextEventTime(clock) is not { } at) return double.PositiveInfinity;
        return Math.Max(0, at - ClipSeconds(clock)) / state.Speed;
    }

    // The clip time, counted over all play-throughs, of the next event to call; null when none is left.
    private double? NextEventTime(in StateClock clock)
    {
        var clip = StateOf(clock).Clip;
        if (clip == null || clock.EventIndex >= clip.Events.Count) return null;
        return clock.EventCycle * (double)clip.Length + clip.Events[clock.EventIndex].Time;
    }

    private void CallDueEvents(ref StateClock clock)
    {
        var clip = StateOf(clock).Clip;
        while (NextEventTime(clock) is { } at && at <= ClipSeconds(clock) + Epsilon)
        {
            var e = clip!.Events[clock.EventIndex];
            MoveToNextEvent(ref clock, clip);
            _animator.SceneObject.SendMessage(e.Function, e.Argument);
            if (_animator.Playback != this || !_animator.IsActiveAndEnabled)
            {
                _interrupted = true;
                return;
            }
        }
    }

    private void SkipDueEvents()
    {
        SkipDueEvents(ref _current);
        if (_fading) SkipDueEvents(ref _next);
    }

    private void SkipDueEvents(ref StateClock clock)
    {
        var clip = StateOf(clock).Clip;
        var played = ClipSeconds(clock);
        if (clip is { Loop: true, Events.Count: > 0 } && NextEventTime(clock) < played)
        {
            // Whole play-throughs at once, then the events of the last one.
            clock.EventCycle = (int)Math.Min(int.MaxValue, Math.Floor(played / clip.Length));
            clock.EventIndex = 0;
        }
        while (NextEventTime(clock) is { } at && at <= played + Epsilon) MoveToNextEvent(ref clock, clip!);
    }

    private static void MoveToNextEvent(ref StateClock clock, AnimationClip clip)
    {
        clock.EventIndex++;
        if (clock.EventIndex < clip.Events.Count || !clip.Loop) return;
        clock.EventIndex = 0;
        clock.EventCycle++;
    }

    // ----- transitions -----

    private bool TryTransition()
    {
        var state = StateOf(_current);
        var normalized = Normalized(_current);
        foreach (var t in state.Transitions)
        {
            if (t.ExitTime is { } exit && normalized < exit - Epsilon) continue;
            if (!Holds(t)) continue;
            Take(t);
            return true;
        }
        return false;
    }

    private bool Holds(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            if (!c.Holds(_values[c.ParameterIndex])) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        // A trigger is used up by the transition that tests it; the others stay set.
        foreach (var c in t.Conditions)
        {
            if (c.IsTrigger) _values[c.ParameterIndex] = 0;
        }
        if (t.Duration <= 0)
        {
            _current = Enter(t.Target);
            return;
        }
        // The fade starts from the pose of this moment, not of the last frame.
        Pose(_current);
        _next = Enter(t.Target);
        _fading = true;
        _fadeElapsed = 0;
        _fadeDuration = t.Duration;
        if (StateOf(_next).Clip is { } clip) _fadeStart.Remember(Bind(clip));
    }

    // ----- posing -----

    private void Pose()
    {
        if (!_fading) Pose(_current);
        else PoseFade(_next, (float)Math.Clamp(_fadeElapsed / _fadeDuration, 0, 1));
    }

    private void Pose(in StateClock clock)
    {
        var clip = StateOf(clock).Clip;
        if (clip == null) return;
        var time = clip.TimeAt(ClipSeconds(clock));
        var targets = Bind(clip);
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } t || t.SceneObject.IsDestroyed) continue;
            var track = clip.Tracks[i];
            if (track.Position.Count > 0) t.LocalPosition = AnimationTrack.Sample(track.Position, time);
            if (track.Rotation.Count > 0) t.LocalRotation = AnimationTrack.Sample(track.Rotation, time);
            if (track.Scale.Count > 0) t.LocalScale = AnimationTrack.Sample(track.Scale, time);
        }
    }

    // Channels the next state animates go from where they stood at the fade's start towards its clip; the others
    // stay where they are.
    private void PoseFade(in StateClock clock, float weight)
    {
        var clip = StateOf(clock).Clip;
        if (clip == null) return;
        var time = clip.TimeAt(ClipSeconds(clock));
        var targets = Bind(clip);
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } t || t.SceneObject.IsDestroyed) continue;
            _fadeStart.Blend(i, t, clip.Tracks[i], time, weight);
        }
    }

    // The transform each track of the clip moves, found once by path below the animated object.
    private Transform?[] Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var targets)) return targets;
        var root = _animator.Transform;
        targets = new Transform?[clip.Tracks.Count];
        for (var i = 0; i < targets.Length; i++)
        {
            var path = clip.Tracks[i].Path;
            targets[i] = root.Find(path);
            if (targets[i] == null) Log.Warning($"Animator on '{root.SceneObject.Name}': clip '{clip.Path}' moves '{path}', which is not below it.");
        }
        _bindings[clip] = targets;
        return targets;
    }
}
