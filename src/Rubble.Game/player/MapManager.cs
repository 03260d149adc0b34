using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Scene;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>A map level's respawn points; the server places a player whose map has loaded at one of them.</summary>
public sealed class MapManager : Behaviour
{
    public const string NoSpawnPointsWarning = "Map has no spawnpoints";

    /// <summary>The current map's manager (the name is spelt as it always was).</summary>
    public static MapManager? insatnce
    {
        get => LevelState.Current.Player.MapManager;
        private set => LevelState.Current.Player.MapManager = value;
    }

    /// <summary>Objects whose positions are the respawn points.</summary>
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
