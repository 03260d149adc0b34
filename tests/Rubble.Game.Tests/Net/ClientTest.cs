using System.Net;
using System.Net.Sockets;
using Rubble.Engine;
using Rubble.Game.Net;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Net;

/// <summary>Base of the client tests: the test plays the server on a listening socket of its own.</summary>
public abstract class ClientTest : NetTest
{
    protected readonly Socket Listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    protected ClientTest()
    {
        Listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Listener.Listen();
        Own(Listener);
    }

    protected int ListenerPort => ((IPEndPoint)Listener.LocalEndPoint!).Port;

    /// <summary>The persistent network object's client, nicknamed "tester".</summary>
    protected static Client CreateClient()
    {
        CreateNetworkObject();
        Runtime.Step(Frame);
        Game.Ui.MainMenu.PlayerNickname = "tester";
        return NetworkManager.client!;
    }

    /// <summary>Connects the client to the test's listener and reads the nickname it sends first and the extensions it
    /// understands after it.</summary>
    protected FramedPeer Connect(Client client)
    {
        client.Connect("127.0.0.1", ListenerPort);
        Listener.ReceiveTimeout = (int)RealTimeout.TotalMilliseconds;
        Assert.True(Listener.Poll(RealTimeout, SelectMode.SelectRead));
        var peer = Own(new FramedPeer(Listener.Accept()));
        peer.Socket.ReceiveTimeout = (int)RealTimeout.TotalMilliseconds;
        StepUntil(() => peer.Hears(TimeSpan.Zero), "the nickname");
        Assert.Equal("nickname@tester;", peer.Read());
        Assert.Equal("caps@structureState@collapse;", peer.Read());
        Assert.Contains("Connected", Reports);
        return peer;
    }
}
