using Rubble.Engine.Audio;
using Rubble.Engine.Scene;
using Rubble.Game.Player;

namespace Rubble.Game.Sound;

/// <summary>
/// The local player's hands: the swing of the tool in hand (the hammer's or the axe's) and a miss when its impact
/// meets nothing, from the player's own view model (the server's copy swings unheard, and what a blow hits is heard
/// from the damage, on every device); a weapon picked up or dropped, from the inventory the server keeps.
/// </summary>
public sealed class ToolSounds : Behaviour
{
    [NonSerialized] private bool _swinging;
    [NonSerialized] private int _weapons = -1;

    public override void LateUpdate()
    {
        Swing();
        Inventory();
    }

    private void Swing()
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

    // One weapon more or less than before; the inventory that first arrives (from none) is no pick-up.
    private void Inventory()
    {
        var count = FirstPerson.instance?.weapons.Count ?? -1;
        if (_weapons > 0 && count == _weapons + 1) Play("pickup");
        if (_weapons > 0 && count == _weapons - 1) Play("drop");
        _weapons = count;
    }

    private void Play(string sound) => AudioSystem.Play(sound, SoundLevels.At(Transform.Position, 0.7f, SoundLevels.Hits));
}
