using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Rubble.Game.Net;

namespace Rubble.Game.Tests.Robustness;

/// <summary>A device speaking the protocol's framing by hand over loopback.</summary>
public sealed class RawPeer(Socket socket) : IDisposable
{
    public Socket Socket { get; } = socket;

    public static RawPeer Connect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        return new RawPeer(socket);
    }

    public void Send(string packet) => Socket.Send(Frame(packet));

    /// <summary>The packet as the transport frames it: its UTF-8 length, big-endian, then its bytes.</summary>
    public static byte[] Frame(string packet)
    {
        var payload = Encoding.UTF8.GetBytes(packet);
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>The messages of every whole packet that has arrived; null once the other side has closed.</summary>
    public List<string[]>? Take()
    {
        var messages = new List<string[]>();
        var header = new byte[4];
        while (Socket.Poll(0, SelectMode.SelectRead))
        {
            if (!ReadExactly(header)) return null;
            var payload = new byte[BinaryPrimitives.ReadInt32BigEndian(header)];
            if (!ReadExactly(payload)) return null;
            messages.AddRange(Protocol.SplitPacket(Encoding.UTF8.GetString(payload)));
        }
        return messages;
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

    public void Dispose() => Socket.Dispose();
}
