namespace Rubble.Game.Net;

/// <summary>
/// The players a server knows: every record in order of arrival (the host's own included), the host's own record,
/// and which player was announced ("playerInit") to which, so that a departure is told to exactly those.
/// </summary>
public sealed class ServerRoster
{
    /// <summary>Every player, the host's own included, in order of arrival.</summary>
    public readonly List<NetworkPlayer> Players = new();

    /// <summary>Pairs of a player and a player it was announced to.</summary>
    private readonly HashSet<(NetworkPlayer Player, NetworkPlayer To)> _announced = new();

    /// <summary>The record of the host's own player, while it is in the game.</summary>
    public NetworkPlayer? Local { get; private set; }

    /// <summary>Adds the host's own player: connection id -1, administrator rights.</summary>
    public NetworkPlayer AddLocal()
    {
        Local = new NetworkPlayer(NetworkPlayer.LocalConnectionId, "") { IsAdmin = true };
        Players.Add(Local);
        return Local;
    }

    /// <summary>The first record with the connection id, or null.</summary>
    public NetworkPlayer? Find(int connectionId) => Players.Find(p => p.connectionId == connectionId);

    /// <summary>Remembers that <paramref name="player"/> was announced to <paramref name="to"/>.</summary>
    public void Announced(NetworkPlayer player, NetworkPlayer to) => _announced.Add((player, to));

    /// <summary>
    /// Removes the player and what it was told; returns the remaining players it was announced to, in order of
    /// arrival, each once: they are to hear that it left.
    /// </summary>
    public IReadOnlyList<NetworkPlayer> Remove(NetworkPlayer player)
    {
        Players.Remove(player);
        _announced.RemoveWhere(a => ReferenceEquals(a.To, player));
        if (_announced.Count == 0) return [];
        var told = new List<NetworkPlayer>();
        foreach (var other in Players)
        {
            if (_announced.Remove((player, other))) told.Add(other);
        }
        return told;
    }

    /// <summary>Forgets every player, the host's own included, and every announcement.</summary>
    public void Clear()
    {
        Players.Clear();
        _announced.Clear();
        Local = null;
    }
}
