namespace Rubble.Game.Net;

/// <summary>
/// At most a fixed number of reports in each second of game time: what a peer's messages can make this device
/// write stays bounded however fast they come.
/// </summary>
internal sealed class ReportLimit(int perSecond)
{
    private float _window = float.NegativeInfinity;
    private int _reports;

    /// <summary>Whether another report may be written now; counts it when so.</summary>
    public bool Allows(float now)
    {
        if (now - _window >= 1)
        {
            _window = now;
            _reports = 0;
        }
        return _reports++ < perSecond;
    }
}
