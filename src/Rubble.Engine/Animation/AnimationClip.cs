using System.Numerics;
using Rubble.Engine.Content;

namespace Rubble.Engine.Animation;

/// <summary>
/// Key-framed motion of transforms: tracks that move named descendants of the animated object (local position,
/// rotation and scale, each interpolated linearly between its keys; rotations along the shorter arc) and events
/// that call named handlers on the animated object at their time. Files under content/clips
/// ("Tools/Swing" is content/clips/Tools/Swing.yaml).
/// </summary>
[AssetFolder("clips")]
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds of one play-through; when not given, the time of the last key or event.</summary>
    public float Length;
    /// <summary>Starts again from the beginning at its end; otherwise holds the last pose.</summary>
    public bool Loop;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    [NonSerialized] private bool _prepared;

    /// <summary>Checks the clip and orders its events by time; content calls it on load, code before first use.</summary>
    /// <exception cref="InvalidOperationException">A key or event lies outside the clip, or keys are out of order.</exception>
    public void Prepare()
    {
        if (_prepared) return;
        var last = 0f;
        foreach (var track in Tracks) last = MathF.Max(last, track.Check(this));
        foreach (var e in Events)
        {
            if (string.IsNullOrEmpty(e.Function)) throw Problem("an event without a function");
            if (e.Time < 0 || float.IsNaN(e.Time)) throw Problem($"event '{e.Function}' at time {e.Time}");
            last = MathF.Max(last, e.Time);
        }
        if (Length < 0 || float.IsNaN(Length)) throw Problem($"length {Length}");
        if (Length == 0) Length = last;
        if (last > Length + 1e-6f) throw Problem($"keys or events run to {last} s, past the length {Length} s");
        // Stable, so that events at one time are called in the order they are written.
        var ordered = Events.OrderBy(e => e.Time).ToList();
        Events.Clear();
        Events.AddRange(ordered);
        _prepared = true;
    }

    internal InvalidOperationException Problem(string what) => new($"Clip '{Path}': {what}.");

    protected override void OnLoaded() => ContentChecks.Run(this, Prepare);

    /// <summary>The time within the clip that <paramref name="playedSeconds"/> of playing reaches: wrapped when looping,
    /// held at the end otherwise.</summary>
    public double TimeAt(double playedSeconds)
    {
        if (Length <= 0) return 0;
        return Loop ? playedSeconds % Length : Math.Min(playedSeconds, Length);
    }
}

/// <summary>The keys for one descendant of the animated object, found by its path of names ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public List<Keyframe<Vector3>> Position = new();
    /// <summary>Authored as Euler angles in degrees (or a quaternion).</summary>
    public List<Keyframe<Quaternion>> Rotation = new();
    public List<Keyframe<Vector3>> Scale = new();

    // Returns the time of the last key.
    internal float Check(AnimationClip clip)
    {
        var last = 0f;
        last = MathF.Max(last, CheckKeys(Position, "position", clip));
        last = MathF.Max(last, CheckKeys(Rotation, "rotation", clip));
        return MathF.Max(last, CheckKeys(Scale, "scale", clip));
    }

    private float CheckKeys<T>(List<Keyframe<T>> keys, string channel, AnimationClip clip) where T : struct
    {
        for (var i = 0; i < keys.Count; i++)
        {
            var t = keys[i].Time;
            if (t < 0 || float.IsNaN(t) || (i > 0 && t < keys[i - 1].Time))
                throw clip.Problem($"{channel} keys of '{Path}' must have times from 0 upwards, in order (key {i} is at {t})");
        }
        return keys.Count == 0 ? 0 : keys[^1].Time;
    }

    /// <summary>The channel's value at <paramref name="time"/>, between the keys around it.</summary>
    internal static Vector3 Sample(List<Keyframe<Vector3>> keys, double time)
    {
        var (a, b, f) = Bracket(keys, time);
        return Vector3.Lerp(keys[a].Value, keys[b].Value, f);
    }

    internal static Quaternion Sample(List<Keyframe<Quaternion>> keys, double time)
    {
        var (a, b, f) = Bracket(keys, time);
        return Quaternion.Slerp(keys[a].Value, keys[b].Value, f);
    }

    // The keys on either side of the time and how far it lies from the first to the second; before the first key
    // and after the last the nearest key holds.
    private static (int A, int B, float F) Bracket<T>(List<Keyframe<T>> keys, double time) where T : struct
    {
        if (time <= keys[0].Time) return (0, 0, 0);
        var last = keys.Count - 1;
        if (time >= keys[last].Time) return (last, last, 0);
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var span = keys[hi].Time - keys[lo].Time;
        return (lo, hi, span > 0 ? (float)((time - keys[lo].Time) / span) : 1f);
    }
}

/// <summary>A value at a time of a clip, in seconds.</summary>
public struct Keyframe<T> where T : struct
{
    public float Time;
    public T Value;

    public Keyframe(float time, T value)
    {
        Time = time;
        Value = value;
    }
}

/// <summary>At <see cref="Time"/> seconds into its clip, the handler <see cref="Function"/> is called on every component of
/// the animated object (with <see cref="Argument"/> when the handler takes one).</summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Function = "";
    public string? Argument;
}
