using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Rubble.Engine.Transport;

/// <summary>
/// Taking events. The main thread reads (non-blocking, at most <see cref="TransportOptions.MaxUnhandledBytes"/> at a
/// time) when it takes events and has no whole frame left, into the <see cref="ReceiveFramer"/>, so an event's
/// payload is a slice of what was read, never copied. A server's connections are read only once the thread pool,
/// waiting without a buffer, has found them readable, so that a frame does not try every idle connection; a
/// client's one connection is simply tried. So what a connection holds unhandled is bounded, and while the main
/// thread is behind nothing more is read: the system's buffer and then the peer's TCP window fill, which slows the
/// peer down. A connection whose socket is never found drained for <see cref="TransportOptions.UnhandledTimeoutMs"/>
/// is closed: its peer sends faster than the game handles. Reading on the main thread also keeps the bytes on the
/// core that uses them.
/// </summary>
internal sealed partial class Connection
{
    // Set when the connection's data is dropped: it is then read by a loop on the thread pool instead.
    private DataDrop? _drop;
    // The main thread's.
    private bool _connectedTaken;
    private bool _disconnectedTaken;

    /// <summary>From now on received data is read and dropped on the thread pool; what waits is dropped too. Main thread only.</summary>
    public void DropData()
    {
        if (_drop != null) return;
        _drop = new DataDrop(_socket, _signal, _loops);
        _framer.Release();
        _drop.Start();
    }

    /// <summary>Events that can be taken without reading from the network. Main thread only.</summary>
    public int PendingEvents => (_connectedTaken ? 0 : 1) + _framer.WholeFrames() + (End.InputEnd != null && !_disconnectedTaken ? 1 : 0);

    /// <summary>Reads what has arrived, as far as the bound allows, without taking events; then <see cref="PendingEvents"/>.</summary>
    public int ReadArrived()
    {
        if (_signal.Readable && _drop == null && End.InputEnd == null && _framer.WholeFrames() == 0) Read();
        return PendingEvents;
    }

    /// <summary>
    /// The next event of this connection; false when none waits now. Main thread only. A whole frame already read
    /// is taken at once; everything else (Connected, reading, the end) is <see cref="TakeOther"/>.
    /// </summary>
    public bool TryTake(out TransportEvent e) => (_connectedTaken && _drop == null && TakeFrame(out e)) || TakeOther(out e);

    private bool TakeOther(out TransportEvent e)
    {
        if (!_connectedTaken)
        {
            _connectedTaken = true;
            e = new TransportEvent(Id, TransportEventType.Connected);
            return true;
        }
        while (!_disconnectedTaken)
        {
            if (_drop != null)
            {
                if (_drop.End is not { } dropped) break;
                End.EndInput(dropped);
            }
            else if (TakeFrame(out e)) return true;
            if (End.InputEnd != null)
            {
                e = TakeDisconnected();
                return true;
            }
            if (!_signal.Readable)
            {
                _framer.KeepOnlyPart();
                break;
            }
            if (!Read()) break;
        }
        e = default;
        return false;
    }

    /// <summary>After <see cref="TryTake"/> found nothing: leaves the ready queue, unless something arrived meanwhile.</summary>
    public void Unready()
    {
        _signal.Left();
        if (!_disconnectedTaken && (_drop != null ? _drop.End != null : _signal.Readable)) _signal.Signal();
    }

    /// <summary>Waits on the thread pool until the socket can be read (or has failed), then marks it readable.</summary>
    private void WaitReadable()
    {
        _loops.Enter();
        _ = WaitReadableAsync();
    }

    private async Task WaitReadableAsync()
    {
        try
        {
            await _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The main thread's read meets the same fault and reports it.
        }
        finally
        {
            _signal.FoundReadable();
            _loops.Exit();
        }
    }

    /// <summary>
    /// One non-blocking read after the bytes not yet taken; marks the end of input, or waits again once the
    /// socket is drained. False when there was nothing to read.
    /// </summary>
    private bool Read()
    {
        int read;
        SocketError error;
        try
        {
            read = _socket.Receive(_framer.ReadRoom(), SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            EndInput("closed");
            return true;
        }
        if (error == SocketError.WouldBlock)
        {
            Drained();
            return false;
        }
        if (error != SocketError.Success) EndInput(new SocketException((int)error).Message);
        // Only the peer's sending side may have closed: what is queued for it still goes out.
        else if (read == 0) EndInput("closed by the peer");
        else if (!_framer.Received(read)) CutOff();
        return true;
    }

    /// <summary>
    /// The socket had no more for now: the time limit restarts, and a server's connection waits again. A client
    /// tries its one connection every frame.
    /// </summary>
    private void Drained()
    {
        _framer.Drained();
        if (_signal.Polled) return;
        _signal.Drained();
        WaitReadable();
    }

    /// <summary>
    /// Data was still waiting at each read for the time limit: the main thread reads again only once it has taken
    /// every whole frame, so a peer it keeps up with is soon found drained, and this one sends faster than the game
    /// handles.
    /// </summary>
    private void CutOff()
    {
        var reason = $"received data kept waiting for the game for {_framer.TimeoutMs} ms: the peer sends faster than the game handles";
        Close(reason);
        _framer.Release();
        EndInput(reason);
    }

    /// <summary>Nothing more will be read; whole frames already read are still taken before the Disconnected event.</summary>
    private void EndInput(string reason)
    {
        End.EndInput(reason);
        _signal.Drained();
        // A part of a frame that will never be completed.
        if (_framer.WholeFrames() == 0) _framer.Release();
    }

    /// <summary>
    /// Takes the next whole frame; a length the protocol does not allow closes the connection. Kept short: it runs
    /// for every message.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TakeFrame(out TransportEvent e)
    {
        var found = _framer.Next(out var payload);
        e = found == FrameState.Frame ? new TransportEvent(Id, TransportEventType.Data, payload) : default;
        return found == FrameState.Frame || (found == FrameState.TooLong && Refuse());
    }

    /// <summary>Closes for a frame longer than the protocol allows; false, as no frame is taken.</summary>
    private bool Refuse()
    {
        var violation = $"the peer announced a message of {_framer.AnnouncedLength} bytes (at most {TransportOptions.MaxMessageSize})";
        Close(violation);
        _framer.Release();
        EndInput(violation);
        return false;
    }

    /// <summary>
    /// The last event. A peer that only closed its sending side still gets what was queued for it up to now,
    /// the answers to its last messages included, before the connection closes.
    /// </summary>
    private TransportEvent TakeDisconnected()
    {
        _disconnectedTaken = true;
        _framer.Release();
        var reason = End.Reason;
        CloseAfterSending(reason);
        return new TransportEvent(Id, TransportEventType.Disconnected, default, reason);
    }
}
