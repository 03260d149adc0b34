using System.Net;
using System.Net.Sockets;
using Rubble.Engine;
using static Rubble.Game.Net.Server;

namespace Rubble.Game.Net;

// Who may hold a place, and for how long. Only named players count against the player limits; a connection that
// has not named itself holds no place, and a connection that never finishes joining is sent away: a nickname is
// due within NicknameDeadline of connecting, the map's "mapLoaded" within MapLoadDeadline of being named. An
// address holds at most MaxUnnamedPerAddress connections without a name: one more sends the oldest of them away,
// so a crowd of silent connections can never keep out a player arriving from the same address. The deadlines are
// game time; the host's own player has none.
public sealed partial class ServerJoins
{
    /// <summary>A connection has been admitted: its nickname is awaited, and its address's oldest silent connection
    /// goes when the address holds too many.</summary>
    public void AwaitNickname(NetworkPlayer player)
    {
        var join = JoinOf(player);
        join.ArrivedAt = Time.Now;
        join.Address = AddressGroup(server.server.RemoteAddress(player.connectionId));
        NetworkPlayer? oldest = null;
        var unnamed = 0;
        foreach (var p in server.ConnectedPlayers)
        {
            if (p == player || !IsUnnamedRemote(p) || !_joins.TryGetValue(p, out var other) || other.Address != join.Address) continue;
            oldest ??= p;
            unnamed++;
        }
        if (unnamed >= MaxUnnamedPerAddress) server.DisconnectPlayer(oldest!, TooManyUnnamedReason);
    }

    private static bool IsUnnamedRemote(NetworkPlayer p) =>
        p is { Kicked: false, Name.Length: 0 } && p.connectionId != NetworkPlayer.LocalConnectionId;

    /// <summary>What connections are grouped by: an IPv4 address, or the first 64 bits of an IPv6 one.</summary>
    internal static string AddressGroup(IPAddress? address)
    {
        if (address is not { AddressFamily: AddressFamily.InterNetworkV6 }) return address?.ToString() ?? "";
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    /// <summary>
    /// Whether one more named player would exceed the limits: <see cref="ServerProperties.MaxPlayers"/> players,
    /// the host's own one included, and <see cref="StaticVars.MaxServerConnections"/> remote ones. Connections
    /// without a name and players being kicked do not count. Stops counting at the limit.
    /// </summary>
    internal bool IsFull()
    {
        int players = 0, remote = 0;
        foreach (var p in server.ConnectedPlayers)
        {
            var local = p.connectionId == NetworkPlayer.LocalConnectionId;
            if (p.Kicked || (p.Name.Length == 0 && !local)) continue;
            players++;
            if (!local) remote++;
            if (players >= ServerProperties.MaxPlayers || remote >= StaticVars.MaxServerConnections) return true;
        }
        return false;
    }

    /// <summary>Every frame: connections past their deadline are sent away with the reason.</summary>
    public void UpdateDeadlines()
    {
        var now = Time.Now;
        foreach (var p in server.ConnectedPlayers)
        {
            if (p.loaded || p.Kicked || p.connectionId == NetworkPlayer.LocalConnectionId || !_joins.TryGetValue(p, out var join)) continue;
            if (p.Name.Length == 0 && now - join.ArrivedAt >= NicknameDeadline) server.DisconnectPlayer(p, NoNicknameReason);
            else if (join.Stage < JoinStage.MapLoaded && now - join.NamedAt >= MapLoadDeadline) server.DisconnectPlayer(p, MapNotLoadedReason);
        }
    }
}
