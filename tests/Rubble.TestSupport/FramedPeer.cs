using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rubble.TestSupport;

/// <summary>
/// A device on a plain loopback TCP socket that speaks the transport's framing by hand (each frame its payload's
/// length, 4 bytes big-endian, then the payload), so tests can split, merge and break frames, play a remote player
/// against a real host or play the server for a real client.
/// </summary>
public sealed class FramedPeer : IDisposable
{
    /// <summary>How long a test waits in real time for the sockets before it gives up.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public FramedPeer(Socket socket)
    {
        Socket = socket;
        Socket.NoDelay = true;
        Socket.ReceiveTimeout = (int)Timeout.TotalMilliseconds;
    }

    public Socket Socket { get; }

    /// <summary>
    /// Asks the far side to send this payload as a frame of its own after everything it has queued for this peer;
    /// false when it cannot (the connection is closing). Set by the test that owns the far side; see
    /// <see cref="ReadQueued"/>.
    /// </summary>
    public Func<byte[], bool>? Echo { get; set; }

    public static FramedPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, port);
        return new FramedPeer(socket);
    }

    /// <summary>The payload as a frame; <paramref name="announcedLength"/> lets a test announce a wrong length.</summary>
    public static byte[] Frame(byte[] payload, int? announcedLength = null)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, announcedLength ?? payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>The text's UTF-8 bytes as a frame.</summary>
    public static byte[] Frame(string text) => Frame(Encoding.UTF8.GetBytes(text));

    /// <summary>Writes bytes as they are (whole frames, parts of them or several at once).</summary>
    public void Write(byte[] bytes) => Socket.Send(bytes);

    /// <summary>Sends the text as one frame.</summary>
    public void Send(string text) => Write(Frame(text));

    /// <summary>The next frame's payload, waiting for it; null when the other side closed.</summary>
    public byte[]? ReadFrame()
    {
        var header = new byte[4];
        if (!ReadExactly(header)) return null;
        var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
        return ReadExactly(payload) ? payload : null;
    }

    /// <summary>The next frame's text, waiting for it; null when the other side closed.</summary>
    public string? Read() => ReadFrame() is { } payload ? Encoding.UTF8.GetString(payload) : null;

    /// <summary>
    /// The texts of every frame the far side had queued for this peer when asked, read until the far side's echo
    /// of a marker sent after them (<see cref="Echo"/>), so that no silence is waited for; all that arrives when
    /// the connection is closing instead.
    /// </summary>
    public List<string> ReadQueued()
    {
        var echo = Echo ?? throw new InvalidOperationException("the peer's far side was given no way to echo");
        var marker = Encoding.UTF8.GetBytes("echo " + Guid.NewGuid().ToString("N"));
        var echoed = echo(marker);
        var texts = new List<string>();
        while (ReadFrame() is { } payload)
        {
            if (echoed && payload.AsSpan().SequenceEqual(marker)) return texts;
            texts.Add(Encoding.UTF8.GetString(payload));
        }
        return texts;
    }

    /// <summary>The texts of every whole frame that has arrived, without waiting for more; null once the other
    /// side has closed.</summary>
    public List<string>? TakeArrived()
    {
        var texts = new List<string>();
        try
        {
            while (Socket.Poll(0, SelectMode.SelectRead))
            {
                if (Read() is not { } text) return null;
                texts.Add(text);
            }
        }
        catch (SocketException)
        {
            return null;
        }
        return texts;
    }

    /// <summary>Whether anything (data or the close) arrives within the time.</summary>
    public bool Hears(TimeSpan within) => Socket.Poll(within, SelectMode.SelectRead);

    /// <summary>Whether the other side closes within the time, dropping what still arrives before.</summary>
    public bool Closes(TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (Hears(TimeSpan.FromMilliseconds(20)) && !Drain()) return true;
        }
        return false;
    }

    /// <summary>Reads and drops what has arrived; false once the other side has closed.</summary>
    public bool Drain()
    {
        var buffer = new byte[64 * 1024];
        while (Socket.Poll(0, SelectMode.SelectRead))
        {
            try
            {
                if (Socket.Receive(buffer) == 0) return false;
            }
            catch (SocketException)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Closes the connection: with a reset when abrupt, else after a shutdown of both directions.</summary>
    public void Close(bool abrupt)
    {
        if (abrupt) Socket.LingerState = new LingerOption(true, 0);
        else Socket.Shutdown(SocketShutdown.Both);
        Socket.Close();
    }

    private bool ReadExactly(byte[] buffer)
    {
        for (var filled = 0; filled < buffer.Length;)
        {
            try
            {
                var read = Socket.Receive(buffer, filled, buffer.Length - filled, SocketFlags.None);
                if (read == 0) return false;
                filled += read;
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionAborted)
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose() => Socket.Dispose();
}
