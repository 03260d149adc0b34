using System.Buffers;
using System.Net.Sockets;

namespace Rubble.Engine.Transport;

/// <summary>
/// Reads and drops everything a connection receives, on the thread pool, until the peer goes or the connection
/// closes, holding no buffer while it waits: for a connection being refused or kicked, whose data nobody wants.
/// </summary>
internal sealed class DataDrop(Socket socket, ReadySignal signal, LoopCount loops)
{
    private volatile string? _end;

    /// <summary>Why reading ended; null while it goes on.</summary>
    public string? End => _end;

    public void Start()
    {
        loops.Enter();
        _ = Loop();
    }

    private async Task Loop()
    {
        var reason = "closed by the peer";
        try
        {
            while (true)
            {
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false);
                if (!DropWaiting()) break;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            reason = e.Message;
        }
        finally
        {
            _end = reason;
            signal.Signal();
            loops.Exit();
        }
    }

    /// <summary>Reads and drops what the socket holds now; false at the end of input.</summary>
    private bool DropWaiting()
    {
        var scratch = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var read = socket.Receive(scratch, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) return true;
                if (error != SocketError.Success) throw new SocketException((int)error);
                if (read == 0) return false;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }
}
