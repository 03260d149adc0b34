using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Game.World;
using static Rubble.Game.Net.Protocol;

namespace Rubble.Game.Net;

// The join's messages on the client: the map to load, the loading texts, structures that are gone and the warp to
// the spawn point.
public sealed partial class Client
{
    public const string CustomMapWarning = "CustomMap";
    public const string CustomMapMessage = "The server plays a custom map, which cannot be joined";
    public const string UnknownMapMessage = "The server's map is not installed: level ";
    public const string StructureNotFoundWarning = "Structure was not found!";
    public const string NoLocalPlayerWarning = "Tried to warp non existing local player";
    public const string SecondMapWarning = "The server sent its map again; the join loads the first";
    public const string StructureStateRefusedWarning = "Structure state refused";

    /// <summary>Splits the structure states of one join may make in all: a wrecked world needs a small share of it,
    /// and a server cannot make the scene grow without end. States arrive only during the join.</summary>
    public const int MaxStateSplitsPerJoin = 1 << 19;

    private void RegisterJoinHandlers()
    {
        Handlers.On(Protocol.Map, 3, static (f, c) => c.OnMap(f));
        Handlers.On(LoadingScreenMessage, 2, static (f, _) => NetworkManager.LoadingScreen.ShowText(f[1]));
        Handlers.On(StructureDestroyed, 2, static (f, _) => OnStructureDestroyed(NetworkManager.stringToInt(f[1])));
        Handlers.On(Protocol.Warp, 4, static (f, _) => OnWarp(f));
        Handlers.On(Protocol.StructureState, 4, static (f, c) => c.OnStructureState(f));
    }

    private void OnMap(string[] f)
    {
        if (!Join.AcceptMap())
        {
            NetworkManager.Warning(SecondMapWarning);
            return;
        }
        if (NetworkManager.stringToBool(f[1]))
        {
            NetworkManager.Warning(CustomMapWarning);
            EndJoin(CustomMapMessage);
            return;
        }
        var scene = NetworkManager.stringToInt(f[2]);
        if (scene < 0 || scene >= Levels.Count)
        {
            EndJoin(UnknownMapMessage + f[2]);
            return;
        }
        // The host's own client of a level opened to be played already shows the server's map, which is the world
        // itself: it goes on at once, its view left on.
        if (localClient && scene == Levels.ActiveLevel && !Levels.IsLoading) SendPacketToServer(Messages.MapLoaded());
        else NetworkManager.LoadingScreen.LoadServerMap(scene);
    }

    // A map this device cannot load ends the join with the message box, instead of a loading screen that would
    // wait for ever: the connection closes (on the host the server stops with it) and the player reads why.
    private void EndJoin(string message)
    {
        ShutDown();
        if (NetworkManager.server is { IsStarted: true } server) server.ShutDown();
        NetworkManager.LoadingScreen.ShowMessage(message);
    }

    private static void OnStructureDestroyed(int id)
    {
        var structure = StructureController.instance?.GetStructureClass(id);
        if (structure == null)
        {
            NetworkManager.Warning(StructureNotFoundWarning);
            return;
        }
        SceneObject.Destroy(structure.instance);
        StructureController.structures.Remove(structure);
    }

    // A part is queued among the join's replayed hits, first in, first out (see ClientJoin). The host's own
    // client shares the server's scene, which is the state told: it has nothing to apply.
    private void OnStructureState(string[] f)
    {
        if (localClient && NetworkManager.server is { IsStarted: true }) return;
        var structure = StructureController.instance?.GetStructureClass(NetworkManager.stringToInt(f[1]));
        if (structure == null)
        {
            NetworkManager.Warning(StructureNotFoundWarning);
            return;
        }
        if (!Join.ReplayState(structure, NetworkManager.stringToInt(f[2]), f[3], StateRefused)) NetworkManager.Warning(StructureStateRefusedWarning);
    }

    // A queued part that no longer fits when its turn comes, reported as the server's messages are.
    private void StateRefused()
    {
        using var reports = NetworkManager.ReportsFrom(_reports.Server);
        NetworkManager.Warning(StructureStateRefusedWarning);
    }

    private static void OnWarp(string[] f)
    {
        if (LocalBody() is not { } body)
        {
            NetworkManager.Warning(NoLocalPlayerWarning);
            return;
        }
        body.Transform.Position = NetworkManager.Vector3FromPacket(f, 1);
    }
}
