using Rubble.Game.World;
using static Rubble.Game.Net.Protocol;

namespace Rubble.Game.Net;

// What fell on the host: the groups that left their structures and the poses of their bodies, each queued behind the
// damages told before it, so that the structures here lose exactly the pieces the host's did.
public sealed partial class Client
{
    public const string FellRefusedWarning = "Falling group refused";

    /// <summary>Pieces one group told in parts may name at most: a wrecked block's largest group stays below it.</summary>
    public const int MaxFellPieces = 1 << 16;

    [NonSerialized] private readonly FellParts _fell = new();

    private void RegisterCollapseHandlers()
    {
        Handlers.On(Fell, 6, static (f, c) => c.OnFell(f));
        Handlers.On(BodyPose, 10, static (f, c) => c.OnBodyPose(f));
    }

    // The host's own client shares the server's scene, where the group fell already.
    private bool SharesHostScene => localClient && NetworkManager.server is { IsStarted: true };

    private void OnFell(string[] f)
    {
        if (SharesHostScene) return;
        _fell.Read(f);
        if (NetworkManager.stringToBool(f[2])) return;
        var refused = _fell.Refused;
        var pieces = _fell.Take();
        if (!refused && StructureController.instance is { } controller)
            StructureCollapse.QueueTold(controller, pieces, NetworkManager.stringToBool(f[1]), FellRefused);
        else if (refused) NetworkManager.Warning(FellRefusedWarning);
    }

    private void FellRefused()
    {
        using var reports = NetworkManager.ReportsFrom(_reports.Server);
        NetworkManager.Warning(FellRefusedWarning);
    }

    private void OnBodyPose(string[] f)
    {
        if (SharesHostScene || StructureController.instance is not { } controller) return;
        var position = NetworkManager.Vector3FromPacket(f, 3);
        var rotation = NetworkManager.QuaternionFromPacket(f, 6);
        StructureCollapse.QueuePose(controller, NetworkManager.stringToInt(f[1]), position, rotation, NetworkManager.stringToBool(f[2]));
    }
}
