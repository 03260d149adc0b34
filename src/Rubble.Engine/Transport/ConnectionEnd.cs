namespace Rubble.Engine.Transport;

/// <summary>
/// How far a connection has come towards its end: open, closing once what is queued has been written, or closed;
/// and why it ended. Safe from any thread.
/// </summary>
internal sealed class ConnectionEnd
{
    private const int Open = 0;
    private const int Closing = 1;
    private const int Closed = 2;

    private readonly object _lock = new();
    private volatile int _state;
    private string? _reason;
    private volatile string? _inputEnd;

    /// <summary>Neither closing nor closed: sends are taken.</summary>
    public bool IsOpen => _state == Open;

    /// <summary>Closing after sending and not yet closed.</summary>
    public bool IsClosing => _state == Closing;

    public bool IsClosed => _state == Closed;

    /// <summary>Why nothing more will be read; null while reading goes on.</summary>
    public string? InputEnd => _inputEnd;

    /// <summary>Begins closing after sending; false when closing or closed already.</summary>
    public bool BeginClosing(string reason)
    {
        lock (_lock)
        {
            if (_state != Open) return false;
            _reason = reason;
            _state = Closing;
            return true;
        }
    }

    /// <summary>Marks it closed, keeping the reason of a close that began earlier; false when it was closed already.</summary>
    public bool MarkClosed(string reason)
    {
        lock (_lock)
        {
            if (_state == Closed) return false;
            _reason ??= reason;
            _state = Closed;
            return true;
        }
    }

    /// <summary>Nothing more will be read, for the first reason given.</summary>
    public void EndInput(string reason)
    {
        lock (_lock) _inputEnd ??= reason;
    }

    /// <summary>Why the connection ended: this side's reason when it closed it, else the end of input.</summary>
    public string Reason
    {
        get
        {
            lock (_lock) return _reason ?? _inputEnd ?? "closed";
        }
    }
}
