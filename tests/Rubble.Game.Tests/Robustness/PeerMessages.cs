using Rubble.Game.Net;
using Rubble.TestSupport;

namespace Rubble.Game.Tests.Robustness;

/// <summary>The protocol's messages as a framed peer receives them.</summary>
public static class PeerMessages
{
    /// <summary>The messages of every whole packet that has arrived; null once the other side has closed.</summary>
    public static List<string[]>? Take(this FramedPeer peer) => peer.TakeArrived()?.SelectMany(Protocol.SplitPacket).ToList();
}
