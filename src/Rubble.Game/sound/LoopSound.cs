using Rubble.Engine.Audio;
using Rubble.Engine.Scene;

namespace Rubble.Game.Sound;

/// <summary>A looping sound that follows its object while the object lives (a fire, a fuse). Its loudness follows
/// the object's size: a fire that has grown burns louder.</summary>
public sealed class LoopSound : Behaviour
{
    public string Sound = "";
    public float Volume = 1;
    public float MaxDistance = SoundLevels.Near;

    [NonSerialized] private SoundLoop? _loop;

    public override void OnEnable() => _loop = AudioSystem.Loop(Sound, Options());

    public override void Update()
    {
        if (_loop != null) _loop.Options = Options();
    }

    public override void OnDisable()
    {
        _loop?.Stop();
        _loop = null;
    }

    private SoundOptions Options() =>
        SoundLevels.At(Transform.Position, Volume * Math.Clamp(Transform.LossyScale.X, 0.25f, 4f), SoundLevels.Loops, MaxDistance);
}
