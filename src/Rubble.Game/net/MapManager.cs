using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;

namespace Rubble.Game.Net;

/// <summary>A map level's respawn points; the server places every joining player at one of them.</summary>
public sealed class MapManager : Behaviour
{
    public const string NoSpawnPointsWarning = "Map has no spawnpoints";

    /// <summary>The map manager of the loaded level (spelt as the game has always spelt it).</summary>
    public static MapManager? insatnce
    {
        get => LevelState.Current.MapManager;
        set => LevelState.Current.MapManager = value;
    }

    /// <summary>The objects whose positions are respawn points.</summary>
    public List<SceneObject> spawnPoints = new();

    public override void Awake() => insatnce = this;

    public override void OnDestroy()
    {
        if (insatnce == this) insatnce = null;
    }

    /// <summary>The position of a respawn point chosen uniformly at random; the origin, with a warning, when there is none.</summary>
    public Vector3 GetRandomRespawnPoint()
    {
        if (spawnPoints.Count == 0)
        {
            NetworkManager.Warning(NoSpawnPointsWarning);
            return Vector3.Zero;
        }
        return spawnPoints[Rng.Range(0, spawnPoints.Count)].Transform.Position;
    }
}
