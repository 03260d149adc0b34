namespace Rubble.Game.Net;

/// <summary>
/// How many lines one source that a peer controls may put into the log and the console: a player on the server,
/// the server on a client, the connections being opened and closed. <see cref="PerSecond"/> lines a second of game
/// time are written; the rest are dropped and counted, and the count is written with the first line of the next
/// second that writes one. Code working for a peer makes its reports within <see cref="NetworkManager.ReportsFrom"/>.
/// </summary>
public sealed class ReportBudget(string source, int perSecond)
{
    /// <summary>Whom the reports are about, for the count of the dropped ones ("player 3", "the server").</summary>
    public string Source { get; } = source;

    public int PerSecond { get; } = perSecond;

    private float _window = float.NegativeInfinity;
    private int _written;
    private int _dropped;

    /// <summary>Whether one more line may be written now, counting it; <paramref name="dropped"/> is how many were
    /// dropped since the last line written, when this one is the first of its second.</summary>
    public bool TryTake(float now, out int dropped)
    {
        dropped = 0;
        if (now - _window >= 1)
        {
            _window = now;
            _written = 0;
            dropped = _dropped;
            _dropped = 0;
        }
        if (_written >= PerSecond)
        {
            _dropped++;
            return false;
        }
        _written++;
        return true;
    }
}

/// <summary>The budget reports count against until it is disposed; then the one before applies again.</summary>
public readonly struct ReportScope : IDisposable
{
    private readonly NetState _net;
    private readonly ReportBudget? _previous;

    internal ReportScope(NetState net, ReportBudget budget)
    {
        _net = net;
        _previous = net.Reports;
        net.Reports = budget;
    }

    public void Dispose() => _net.Reports = _previous;
}
