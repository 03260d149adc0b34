namespace Rubble.Game.Net;

/// <summary>
/// What the server's dispatch keeps per sender to bound what one player can make it do: the relay of its
/// movement (at most one "pTransform" per <see cref="StaticVars.SendPositionInterval"/>, a held-back change sent
/// once that time is up) and the reports of its malformed fields (at most <see cref="ReportsPerSecond"/>).
/// </summary>
internal sealed class SenderLimits
{
    public const int ReportsPerSecond = 3;

    public float LastRelay = float.NegativeInfinity;

    /// <summary>A changed transform waits for its relay, with the lerp time measured when it arrived.</summary>
    public bool RelayPending;
    public float PendingLerp;

    private float _reportWindow = float.NegativeInfinity;
    private int _reports;

    /// <summary>Whether another report may be written now; counts it when so.</summary>
    public bool MayReport(float now)
    {
        if (now - _reportWindow >= 1)
        {
            _reportWindow = now;
            _reports = 0;
        }
        return _reports++ < ReportsPerSecond;
    }
}
