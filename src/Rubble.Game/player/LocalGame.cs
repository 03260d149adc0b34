using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.Net;

namespace Rubble.Game.Player;

/// <summary>
/// Lets a map level be played when it is opened directly (the window's --level, a test) instead of through the
/// main menu: with no game running it starts a single-player game, a host on a port of the system's choice joined
/// by the local player, as the menu's single-player button does. While the server has no handler of the map
/// exchange ("mapLoaded"), the host's own player of a game hosted in this level (by this component or by a
/// headless host) then joins in the level already loaded: its avatar, its place at a respawn point, the game's
/// properties, the end of loading and its starting inventory.
/// </summary>
/// <remarks>
/// Its start runs in the frame after the level has loaded, so whatever opened the level to play it (the menu's
/// buttons, a headless host, a join) has started its game by then and this one stands aside.
/// </remarks>
public sealed class LocalGame : Behaviour
{
    public const string AvatarPath = "Server/PlayerServerInstance";

    public override void Start()
    {
        if (NetworkManager.server is { IsStarted: false } && NetworkManager.client is { IsStarted: false })
            Hosting.Start(0, Hosting.StoredNickname());
    }

    public override void Update()
    {
        if (NetworkManager.server is not { IsStarted: true } server || server.Handlers.Handles(Protocol.MapLoaded)) return;
        if (server.localClient is { Name.Length: > 0, PlayerInstance: null, Kicked: false } self) JoinInPlace(server, self);
    }

    private static void JoinInPlace(Server server, NetworkPlayer self)
    {
        var avatar = SceneObject.Instantiate(Assets.Load<SceneObject>(AvatarPath));
        if (avatar.GetComponent<NetworkPlayerInstance>() is { } instance) instance.reference = self;
        self.PlayerInstance = avatar;
        if (PlayerController.instance is { } body && MapManager.insatnce is { } map)
            body.Transform.Position = map.GetRandomRespawnPoint();
        server.SendPacketTo(self, Messages.IsAdmin(self.IsAdmin));
        server.SendPacketTo(self, Messages.SpawnMenuAllowed(Server.HasSpawnPermission(self)));
        self.loaded = true;
        server.SendPacketTo(self, Messages.NetObjLoaded());
        server.GiveStartingInventory(self);
    }
}
