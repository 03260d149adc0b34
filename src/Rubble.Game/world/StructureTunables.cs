namespace Rubble.Game.World;

/// <summary>The tunables explosives, fire and the push of damage read; a level may override each on its controller.</summary>
[Serializable]
public sealed class StructureTunables
{
    public int ExplosiveDamageDepth = 4;
    public float FireRadius = 2;
    public int FireDamageDepth = 4;
    public float FireLifeTimeMin = 7;
    public float FireLifeTimeMax = 30;
    public float FireTickMin = 5;
    public float FireTickMax = 15;
    public int FireSpreadRarity = 3;
    public int FireDamageRarity = 3;
    public float PropPushForce = 1000;
}
