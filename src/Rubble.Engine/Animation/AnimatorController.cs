using Rubble.Engine.Content;

namespace Rubble.Engine.Animation;

/// <summary>
/// An animation set: the parameters an <see cref="Animator"/> holds and a state machine of one layer (the base
/// layer, 0). Each state plays a clip (or waits for its length), at its speed, and leaves through the first of its
/// transitions whose conditions hold. Files under content/animators ("Tools/Hammer" is
/// content/animators/Tools/Hammer.yaml); treat a controller as read-only once an animator uses it.
/// </summary>
[AssetFolder("animators")]
public sealed class AnimatorController : Asset
{
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorState> States = new();
    /// <summary>The state the machine starts in; when not given, the first state.</summary>
    public string? DefaultState;

    [NonSerialized] private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    [NonSerialized] private bool _prepared;

    internal int DefaultStateIndex { get; private set; }

    /// <summary>Checks the controller and links names to states and parameters; content calls it on load, an animator
    /// before first use of a controller built in code.</summary>
    /// <exception cref="InvalidOperationException">A name is unknown or repeated, or a value is out of range.</exception>
    public void Prepare()
    {
        if (_prepared) return;
        if (States.Count == 0) throw Problem("it has no states");
        _parameterIndex.Clear();
        for (var i = 0; i < Parameters.Count; i++)
        {
            var p = Parameters[i];
            if (string.IsNullOrEmpty(p.Name) || !_parameterIndex.TryAdd(p.Name, i))
                throw Problem($"parameter {i} has an empty or repeated name '{p.Name}'");
            p.Check(this);
        }
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < States.Count; i++)
        {
            if (string.IsNullOrEmpty(States[i].Name) || !stateIndex.TryAdd(States[i].Name, i))
                throw Problem($"state {i} has an empty or repeated name '{States[i].Name}'");
        }
        foreach (var state in States) state.Prepare(this, stateIndex);
        if (DefaultState == null) DefaultStateIndex = 0;
        else DefaultStateIndex = stateIndex.TryGetValue(DefaultState, out var d) ? d : throw Problem($"no state '{DefaultState}' to start in");
        _prepared = true;
    }

    protected override void OnLoaded() => ContentChecks.Run(this, Prepare);

    /// <summary>The index of the parameter with the name, or -1.</summary>
    internal int ParameterIndex(string name) => _parameterIndex.GetValueOrDefault(name, -1);

    internal InvalidOperationException Problem(string what) => new($"Animator controller '{Path}': {what}.");
}

public enum AnimatorParameterType
{
    Trigger,
    Bool,
    Int,
}

/// <summary>A value transitions test: a trigger (set until a transition uses it, or reset), a bool or an integer.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    /// <summary>The starting value: "true"/"false" for a bool, a whole number for an integer; none means false or 0.</summary>
    public string? Default;

    internal int DefaultValue { get; private set; }

    internal void Check(AnimatorController controller)
    {
        DefaultValue = (Type, Default) switch
        {
            (_, null or "") => 0,
            (AnimatorParameterType.Bool, _) when bool.TryParse(Default, out var b) => b ? 1 : 0,
            (AnimatorParameterType.Int, _) when int.TryParse(Default, System.Globalization.CultureInfo.InvariantCulture, out var n) => n,
            _ => throw controller.Problem($"parameter '{Name}' ({Type}) cannot start at '{Default}'"),
        };
    }
}

/// <summary>
/// One state of the machine: its clip (or, without one, its <see cref="Length"/>, 1 s when not given), its playback
/// speed and tag, and the transitions out of it in the order they are tried.
/// </summary>
public sealed class AnimatorState
{
    public string Name = "";
    public string Tag = "";
    public AnimationClip? Clip;
    /// <summary>Seconds of one play-through at speed 1, for a state without a clip.</summary>
    public float? Length;
    /// <summary>Playback speed; 0 holds the state at its start.</summary>
    public float Speed = 1;
    public List<AnimatorTransition> Transitions = new();

    /// <summary>Seconds of one play-through at speed 1.</summary>
    internal float Duration { get; private set; }

    internal void Prepare(AnimatorController controller, Dictionary<string, int> stateIndex)
    {
        if (Speed < 0 || !float.IsFinite(Speed)) throw controller.Problem($"state '{Name}' has speed {Speed}; speeds are 0 or more");
        if (Clip != null && Length != null) throw controller.Problem($"state '{Name}' has a clip and a length; its clip gives its length");
        Clip?.Prepare();
        Duration = Clip?.Length ?? Length ?? 1f;
        if (!(Duration > 0) || !float.IsFinite(Duration)) throw controller.Problem($"state '{Name}' lasts {Duration} s; it must last longer than 0");
        foreach (var t in Transitions) t.Prepare(controller, this, stateIndex);
    }
}

/// <summary>
/// A way out of a state to <see cref="To"/>: taken once every condition holds and, with an <see cref="ExitTime"/>,
/// once the state's normalised time has reached it (without one, as soon as the conditions hold). Over
/// <see cref="Duration"/> seconds the pose fades from where it was to the new state's; 0 switches at once.
/// </summary>
public sealed class AnimatorTransition
{
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    public float? ExitTime;
    public float Duration;

    internal int Target { get; private set; }

    internal void Prepare(AnimatorController controller, AnimatorState from, Dictionary<string, int> stateIndex)
    {
        var what = $"the transition from '{from.Name}' to '{To}'";
        Target = stateIndex.TryGetValue(To, out var target) ? target : throw controller.Problem($"{what} leads to no state");
        if (ExitTime == null && Conditions.Count == 0) throw controller.Problem($"{what} has neither an exit time nor a condition");
        if (ExitTime is { } e && (e < 0 || !float.IsFinite(e))) throw controller.Problem($"{what} has exit time {e}");
        if (Duration < 0 || !float.IsFinite(Duration)) throw controller.Problem($"{what} lasts {Duration} s");
        foreach (var c in Conditions) c.Prepare(controller, what);
    }
}

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set, or a bool is true.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Equal,
    NotEqual,
    Greater,
    Less,
}

/// <summary>A test of one parameter: a trigger or bool by <see cref="Mode"/> alone, an integer against <see cref="Value"/>.</summary>
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public int Value;

    internal int ParameterIndex { get; private set; }

    internal bool IsTrigger { get; private set; }

    internal void Prepare(AnimatorController controller, string transition)
    {
        ParameterIndex = controller.ParameterIndex(Parameter);
        if (ParameterIndex < 0) throw controller.Problem($"{transition} tests an unknown parameter '{Parameter}'");
        var type = controller.Parameters[ParameterIndex].Type;
        IsTrigger = type == AnimatorParameterType.Trigger;
        var fits = type switch
        {
            AnimatorParameterType.Trigger => Mode == AnimatorConditionMode.If,
            AnimatorParameterType.Bool => Mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            _ => Mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot),
        };
        if (!fits) throw controller.Problem($"{transition} tests the {type} '{Parameter}' with {Mode}");
    }

    internal bool Holds(int value) => Mode switch
    {
        AnimatorConditionMode.If => value != 0,
        AnimatorConditionMode.IfNot => value == 0,
        AnimatorConditionMode.Equal => value == Value,
        AnimatorConditionMode.NotEqual => value != Value,
        AnimatorConditionMode.Greater => value > Value,
        _ => value < Value,
    };
}
