namespace Rubble.Game.World;

/// <summary>The breaking of a falling body where it strikes: the speed an impact must take from it, and the damage
/// dealt there, whose radius grows with the impact's energy.</summary>
[Serializable]
public sealed class CollapseImpacts
{
    /// <summary>Metres a second of velocity an impact takes from a body at least, for it to break where it struck.</summary>
    public float ImpactSpeed = 4f;

    /// <summary>The radius of an impact's damage: this many metres per cube root of its energy's kilojoules, within
    /// <see cref="MinImpactRadius"/> and <see cref="MaxImpactRadius"/>.</summary>
    public float ImpactRadiusPerEnergy = 0.25f;
    public float MinImpactRadius = 0.35f;
    public float MaxImpactRadius = 2.5f;

    /// <summary>The depth of an impact's damage, as a hammer's.</summary>
    public int ImpactDepth = 4;

    /// <summary>The radius of the damage of an impact of that many joules.</summary>
    public float ImpactRadius(float joules) =>
        Math.Clamp(ImpactRadiusPerEnergy * MathF.Cbrt(joules / 1000f), MinImpactRadius, MaxImpactRadius);
}
