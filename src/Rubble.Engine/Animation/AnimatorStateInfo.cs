namespace Rubble.Engine.Animation;

/// <summary>
/// What a layer of an <see cref="Animator"/> plays: the state's name and tag, <see cref="normalizedTime"/> (play-throughs
/// so far: 0.5 halfway through the first, 1 at its end, 2.5 halfway through the third; it keeps growing after the end
/// of a clip that does not loop), <see cref="length"/> (seconds of one play-through at speed 1) and <see cref="speed"/>.
/// The default value (no controller) has an empty name and tag and zeros.
/// </summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    public readonly string tag;
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState state, double normalizedTime)
    {
        name = state.Name;
        tag = state.Tag;
        this.normalizedTime = (float)normalizedTime;
        length = state.Duration;
        speed = state.Speed;
        loop = state.Clip?.Loop ?? false;
    }

    public bool IsName(string stateName) => (name ?? "") == stateName;

    public bool IsTag(string stateTag) => (tag ?? "") == stateTag;

    public override string ToString() => $"{name} [{tag}] at {normalizedTime:0.###} of {length:0.###} s x {speed}";
}
