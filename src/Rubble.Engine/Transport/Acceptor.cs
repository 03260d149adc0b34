using System.Net.Sockets;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Transport;

/// <summary>
/// A server's accepting loop: takes connections from its listening socket on the thread pool, gives each a free
/// id and admits it into the table, up to a limit; its faults are said once per burst. One per server, given a
/// new listener at each start.
/// </summary>
internal sealed class Acceptor(ConnectionTable connections, TransportOptions options, LoopCount loops)
{
    private readonly Burst _failures = new("Accepting connections failed, paused for a moment each time");
    private readonly Burst _refusals = new("Refusing connections");
    private volatile Socket? _listener;
    private Task? _loop;
    // Connections taken at most: the option, or fewer where the open-files limit says so.
    private int _limit;
    private int _lastId;

    /// <summary>Runs before each wait for a connection (tests make accepting fail with it).</summary>
    public Action? BeforeAccept { get; set; }

    /// <summary>Runs on each accepted socket before its connection is set up (tests make set-up fail with it).</summary>
    public Action<Socket>? BeforeSetUp { get; set; }

    public bool Listening => _listener != null;

    /// <summary>The id given to the last connection; ids count up from it.</summary>
    public int LastId
    {
        get => Volatile.Read(ref _lastId);
        set => Volatile.Write(ref _lastId, value);
    }

    /// <summary>Starts accepting on the listener; its connections share the endpoint.</summary>
    public void Start(Socket listener, Endpoint endpoint)
    {
        _limit = ConnectionLimit();
        _listener = listener;
        loops.Enter();
        _loop = Loop(listener, endpoint);
    }

    /// <summary>Closes the listener and waits for the loop to end; false when it was not listening.</summary>
    public bool Stop(TimeSpan timeout)
    {
        var listener = _listener;
        if (listener == null) return false;
        _listener = null;
        listener.Dispose();
        _loop?.Wait(timeout);
        _loop = null;
        return true;
    }

    /// <summary>
    /// <see cref="TransportOptions.MaxConnections"/>, or fewer where the open-files limit leaves room for fewer
    /// (said in the log): the process keeps <see cref="OpenFiles.Reserved"/> files free for its own use.
    /// </summary>
    private int ConnectionLimit()
    {
        if (OpenFiles.Free() is not { } free || free - OpenFiles.Reserved >= options.MaxConnections) return options.MaxConnections;
        var room = Math.Max(0, free - OpenFiles.Reserved);
        Log.Warning($"The open-files limit leaves room for {room} connections");
        return room;
    }

    private async Task Loop(Socket listener, Endpoint endpoint)
    {
        try
        {
            while (true)
            {
                Socket socket;
                try
                {
                    BeforeAccept?.Invoke();
                    socket = await listener.AcceptAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    if (_listener != listener) return;
                    // Out of files or memory for the moment: the connections open are served on, the waiting ones
                    // stay in the system's queue, and accepting resumes after a pause.
                    _failures.Happened(e.Message);
                    await Task.Delay(options.AcceptBackoffMs).ConfigureAwait(false);
                    continue;
                }
                _failures.Passed();
                Admit(socket, endpoint);
            }
        }
        finally
        {
            loops.Exit();
        }
    }

    /// <summary>Sets up the accepted socket as a connection; one that cannot be set up is closed and the server goes on.</summary>
    private void Admit(Socket socket, Endpoint endpoint)
    {
        if (connections.Count >= _limit)
        {
            _refusals.Happened($"{_limit} connections are open; one more is closed at once");
            socket.Dispose();
            return;
        }
        _refusals.Passed();
        Connection connection;
        try
        {
            BeforeSetUp?.Invoke(socket);
            connection = new Connection(connections.NextId(ref _lastId), socket, endpoint);
        }
        catch (Exception e)
        {
            Log.Warning("Refused a connection that could not be set up: " + e.Message);
            socket.Dispose();
            return;
        }
        connections.Add(connection);
        connection.Start();
    }
}
