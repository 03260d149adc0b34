namespace Rubble.Game.Net;

/// <summary>
/// What the server's dispatch keeps per sender to bound what one player can make it do: the relay of its
/// movement (at most one "pTransform" per <see cref="StaticVars.SendPositionInterval"/>, a held-back change sent
/// once that time is up), its spawns (a burst of <see cref="SpawnBurst"/>, then <see cref="SpawnsPerSecond"/>) and
/// the reports of its malformed fields (at most <see cref="ReportsPerSecond"/>).
/// </summary>
internal sealed class SenderLimits
{
    public const int ReportsPerSecond = 3;

    /// <summary>Spawns a player may ask for at once; an undo frees no room, so "spawn;und" floods stay bounded too.</summary>
    public const int SpawnBurst = 50;

    public const float SpawnsPerSecond = 20;

    private float _spawnAllowance = SpawnBurst;
    private float _spawnChecked = float.NegativeInfinity;

    public float LastRelay = float.NegativeInfinity;

    /// <summary>A changed transform waits for its relay, with the lerp time measured when it arrived.</summary>
    public bool RelayPending;
    public float PendingLerp;

    private readonly ReportLimit _reports = new(ReportsPerSecond);

    /// <summary>Whether another report may be written now; counts it when so.</summary>
    public bool MayReport(float now) => _reports.Allows(now);

    /// <summary>Whether another spawn may be made now; counts it when so. The allowance refills with game time.</summary>
    public bool MaySpawn(float now)
    {
        _spawnAllowance = Math.Min(SpawnBurst, _spawnAllowance + (now - _spawnChecked) * SpawnsPerSecond);
        _spawnChecked = now;
        if (_spawnAllowance < 1) return false;
        _spawnAllowance--;
        return true;
    }
}
