using System.Net;
using System.Net.Sockets;

namespace Rubble.TestSupport;

/// <summary>Ports on the loopback address for tests that need one nobody listens on.</summary>
public static class LoopbackPorts
{
    /// <summary>A port the system just handed out and took back: free to listen on, refused to connect to.</summary>
    public static int Unused()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
