using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Animation;

/// <summary>The animators that advance each frame, in the order they were enabled.</summary>
internal sealed class AnimatorsState
{
    public readonly List<Animator> Enabled = new();
    // The pass walks a copy, so that event handlers may enable and disable animators.
    public readonly List<Animator> Pass = new();
}

/// <summary>The frame's animation pass, run by <see cref="Runtime.Step"/> after the routines and before LateUpdate.</summary>
internal static class AnimationSystem
{
    public static List<Animator> Enabled => EngineState.Current.Animators.Enabled;

    /// <summary>Advances every animator enabled when the pass starts by the frame time.</summary>
    public static void Advance(float seconds)
    {
        var state = EngineState.Current.Animators;
        var pass = state.Pass;
        pass.Clear();
        pass.AddRange(state.Enabled);
        foreach (var animator in pass)
        {
            if (!animator.IsActiveAndEnabled) continue;
            try
            {
                animator.Advance(seconds);
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Animating '{animator.SceneObject.Name}'");
            }
        }
        pass.Clear();
    }
}
