/*
 * Supplies the client side and the event polling for the transport tests. RawPeer wraps a blocking
 * TCP socket and builds or reads frames made of a 4-byte big-endian length followed by the
 * payload. Events.Until polls a server for events until the caller's condition holds. Both rely on
 * RawPeer.Timeout, so a missing answer fails a test instead of hanging it.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rubble.Engine.Transport;

namespace Rubble.Engine.Tests.Transport;

/// <summary>A plain TCP socket that speaks the framing by hand, so tests can split, merge and break frames.</summary>
internal sealed class RawPeer : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public RawPeer(Socket socket)
    {
        Socket = socket;
        // Without this, Nagle's algorithm could hold back small writes and merge pieces that a
        // test sends separately.
        Socket.NoDelay = true;
        // A read that waits longer throws a SocketException, which ReadExactly does not catch
        // because it handles only resets.
        Socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
    }

    public Socket Socket { get; }

    public static RawPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        return new RawPeer(socket);
    }

    /// <summary>
    /// The announced length changes only the header, never the bytes that follow: a 100-byte
    /// payload gives 104 bytes starting 0, 0, 0, 100 unless another length is passed.
    /// </summary>
    public static byte[] Frame(byte[] payload, int? announcedLength = null)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, announcedLength ?? payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    public void Write(byte[] bytes) => Socket.Send(bytes);

    /// <summary>The next frame's payload, or null when the other side closed.</summary>
    public byte[]? ReadFrame()
    {
        var header = new byte[4];
        if (!ReadExactly(header)) return null;
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        // A close in the middle of a payload also gives null. A zero length gives an empty array,
        // because ReadExactly has nothing to fill and returns true without touching the socket.
        return ReadExactly(payload) ? payload : null;
    }

    private bool ReadExactly(byte[] buffer)
    {
        var filled = 0;
        // TCP may return fewer bytes than asked for, so reading goes on until the buffer is full.
        while (filled < buffer.Length)
        {
            int read;
            try
            {
                read = Socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                return false;
            }
            if (read == 0) return false;
            filled += read;
        }
        return true;
    }

    /// <summary>Whether the other side closed within the time (reading and dropping what still arrives).</summary>
    public bool WaitClosed(TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        var buffer = new byte[4096];
        while (clock.Elapsed < within)
        {
            // Poll also reports a closed or reset connection as readable; the short wait lets the
            // loop recheck its deadline.
            if (!Socket.Poll(TimeSpan.FromMilliseconds(20), SelectMode.SelectRead)) continue;
            try
            {
                if (Socket.Receive(buffer) == 0) return true;
            }
            catch (SocketException)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Closes with a reset instead of an orderly goodbye.</summary>
    public void Abort()
    {
        // Lingering for zero seconds makes Close drop unsent data and send a reset.
        Socket.LingerState = new LingerOption(true, 0);
        Socket.Close();
    }

    public void Dispose() => Socket.Dispose();
}

/// <summary>Collects transport events until a condition holds, waiting in real time (the sockets are real).</summary>
internal static class Events
{
    /// <summary>
    /// The out parameter rules out a plain Func.
    /// </summary>
    public delegate bool Poll(out TransportEvent e);

    /// <summary>
    /// The condition is checked before each poll, so collecting stops at the event that fulfils it
    /// and later events stay with the server. A list passed as seen is extended in place.
    /// </summary>
    public static List<TransportEvent> Until(Poll poll, Func<List<TransportEvent>, bool> done, List<TransportEvent>? seen = null)
    {
        seen ??= new List<TransportEvent>();
        var clock = Stopwatch.StartNew();
        while (!done(seen))
        {
            if (poll(out var e)) seen.Add(e);
            else if (clock.Elapsed > RawPeer.Timeout) throw new TimeoutException($"gave up after {seen.Count} events: {string.Join(", ", seen.Select(x => x.Type))}");
            else Thread.Sleep(1);
        }
        return seen;
    }

    public static int Count(this List<TransportEvent> events, TransportEventType type) => events.Count(e => e.Type == type);
}
