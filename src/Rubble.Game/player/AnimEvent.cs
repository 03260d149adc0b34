using Rubble.Engine.Scene;

namespace Rubble.Game.Player;

/// <summary>Sits on an animated tool model below the player's eye: the animation's impact event reaches the eye.</summary>
public sealed class AnimEvent : Component
{
    public void OnHit() => GetComponentInParent<FirstPerson>()?.OnHit();
}
