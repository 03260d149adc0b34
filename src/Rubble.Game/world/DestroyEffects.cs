namespace Rubble.Game.World;

/// <summary>The pooled effect a breakable prop plays where a piece is destroyed; the effect bears the kind's name.</summary>
public enum DestroyEffects
{
    Wood = 0,
    Glass = 1,
}
