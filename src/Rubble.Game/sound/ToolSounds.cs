using Rubble.Engine.Audio;
using Rubble.Engine.Scene;
using Rubble.Game.Player;

namespace Rubble.Game.Sound;

/// <summary>
/// The swing of the tool in a player's hand (the hammer's or the axe's), and a miss when its impact meets nothing.
/// On the local player, for its own view model: the server's copy swings unheard, and what a blow hits is heard from
/// the damage, on every device.
/// </summary>
public sealed class ToolSounds : Behaviour
{
    [NonSerialized] private bool _swinging;

    public override void LateUpdate()
    {
        if (ViewModelManager.instance is not { isServer: false } viewModel || viewModel.GetComponent<Sledgehammer>() is not { } tool)
        {
            _swinging = false;
            return;
        }
        if (tool.HitActive && !_swinging) Play(tool.Radius < Sledgehammer.HitRadius ? "swing_axe" : "swing_hammer");
        if (!tool.HitActive && _swinging && viewModel.GetCameraRayPoint(Sledgehammer.Reach) == null) Play("miss");
        _swinging = tool.HitActive;
    }

    private void Play(string sound) => AudioSystem.Play(sound, SoundLevels.At(Transform.Position, 0.7f, SoundLevels.Hits));
}
