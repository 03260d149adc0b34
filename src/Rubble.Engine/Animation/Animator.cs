using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: holds the controller's parameters, runs its state machine
/// and poses the transforms its clips move. Animators advance once a frame, after Update and the routines and before
/// LateUpdate (so LateUpdate sees this frame's pose), while enabled and active. Parameters and the state keep their
/// values while the animator is disabled; a different <see cref="Controller"/> starts afresh from its default state
/// and parameter values. A parameter that the controller lacks is reported once and otherwise ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    [NonSerialized] private AnimatorPlayback? _playback;
    [NonSerialized] private HashSet<string>? _reported;

    /// <summary>The animation set played; null plays nothing.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _playback = null;
        }
    }

    internal AnimatorPlayback? Playback => _playback;

    /// <summary>Sets the trigger: it stays set until a transition that tests it is taken, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0);

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool, readsTrigger: true) != 0;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    public int GetInteger(string name) => Get(name, AnimatorParameterType.Int);

    /// <summary>The state the layer plays (during a fade, the state it is leaving).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        if (_playback != null) return _playback.Current;
        return _controller == null ? default : DefaultStateInfo(_controller);
    }

    /// <summary>The state the layer is fading into; the default value when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        CheckLayer(layer);
        return _playback?.Next ?? default;
    }

    public bool IsInTransition(int layer)
    {
        CheckLayer(layer);
        return _playback?.InTransition ?? false;
    }

    /// <summary>Looks up again, by path, the transforms the clips move (after the object's children have changed).</summary>
    public void Rebind() => _playback?.Rebind();

    public override void OnEnable() => AnimationSystem.Enabled.Add(this);

    public override void OnDisable() => AnimationSystem.Enabled.Remove(this);

    /// <summary>Plays <paramref name="seconds"/> of the controller (the frame's animation pass).</summary>
    internal void Advance(double seconds)
    {
        if (_controller != null) PlaybackForWriting().Advance(seconds);
    }

    private AnimatorPlayback PlaybackForWriting()
    {
        if (_playback == null)
        {
            _controller!.Prepare();
            _playback = new AnimatorPlayback(this, _controller);
        }
        return _playback;
    }

    private static AnimatorStateInfo DefaultStateInfo(AnimatorController controller)
    {
        controller.Prepare();
        return new AnimatorStateInfo(controller.States[controller.DefaultStateIndex], 0);
    }

    private static void CheckLayer(int layer)
    {
        if (layer != 0) throw new ArgumentOutOfRangeException(nameof(layer), layer, "an animator has only the base layer, 0");
    }

    private void Set(string name, AnimatorParameterType type, int value)
    {
        var index = Find(name, type);
        if (index >= 0) PlaybackForWriting()[index] = value;
    }

    private int Get(string name, AnimatorParameterType type, bool readsTrigger = false)
    {
        var index = Find(name, type, readsTrigger);
        if (index < 0) return 0;
        return _playback?[index] ?? _controller!.Parameters[index].DefaultValue;
    }

    // The parameter's index, or -1 (reported once per name) when the controller has no parameter of that name and
    // type; a trigger may be read as a bool.
    private int Find(string name, AnimatorParameterType type, bool readsTrigger = false)
    {
        if (_controller == null)
        {
            Report("", $"Animator on '{SceneObject.Name}' has no controller; parameter '{name}' is ignored.");
            return -1;
        }
        _controller.Prepare();
        var index = _controller.ParameterIndex(name);
        var found = index < 0 ? (AnimatorParameterType?)null : _controller.Parameters[index].Type;
        if (found == type || (readsTrigger && found == AnimatorParameterType.Trigger)) return index;
        Report(name, $"Animator on '{SceneObject.Name}': controller '{_controller.Path}' has no {type} parameter '{name}'.");
        return -1;
    }

    private void Report(string key, string text)
    {
        _reported ??= new HashSet<string>(StringComparer.Ordinal);
        if (_reported.Add(key)) Log.Warning(text);
    }
}
