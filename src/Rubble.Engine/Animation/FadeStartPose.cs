using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Animation;

/// <summary>
/// Where each track's transform of a clip stood when a fade into it began, and the blend from there towards the
/// clip's pose. The arrays grow to the largest clip faded into and are reused by later fades.
/// </summary>
internal sealed class FadeStartPose
{
    private Vector3[] _position = [];
    private Quaternion[] _rotation = [];
    private Vector3[] _scale = [];

    /// <summary>Takes the local pose of every bound target (by track index) as the fade's start.</summary>
    public void Remember(Transform?[] targets)
    {
        if (_position.Length < targets.Length)
        {
            _position = new Vector3[targets.Length];
            _rotation = new Quaternion[targets.Length];
            _scale = new Vector3[targets.Length];
        }
        for (var i = 0; i < targets.Length; i++)
        {
            if (targets[i] is not { } t) continue;
            _position[i] = t.LocalPosition;
            _rotation[i] = t.LocalRotation;
            _scale[i] = t.LocalScale;
        }
    }

    /// <summary>Poses track <paramref name="index"/>'s target <paramref name="weight"/> of the way from the fade's
    /// start to the track at <paramref name="time"/>; channels the track does not animate stay as they are.</summary>
    public void Blend(int index, Transform target, AnimationTrack track, double time, float weight)
    {
        if (track.Position.Count > 0) target.LocalPosition = Vector3.Lerp(_position[index], AnimationTrack.Sample(track.Position, time), weight);
        if (track.Rotation.Count > 0) target.LocalRotation = Quaternion.Slerp(_rotation[index], AnimationTrack.Sample(track.Rotation, time), weight);
        if (track.Scale.Count > 0) target.LocalScale = Vector3.Lerp(_scale[index], AnimationTrack.Sample(track.Scale, time), weight);
    }
}
