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

    // The parts of a group told so far, until its last part arrives.
    [NonSerialized] private readonly List<PieceRef> _fellPieces = new();
    [NonSerialized] private bool _fellRefused;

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
        _fellRefused |= !ReadRuns(f);
        if (NetworkManager.stringToBool(f[2])) return;
        if (!_fellRefused && StructureController.instance is { } controller)
            StructureCollapse.QueueTold(controller, _fellPieces.ToArray(), NetworkManager.stringToBool(f[1]), FellRefused);
        else if (_fellRefused) NetworkManager.Warning(FellRefusedWarning);
        _fellPieces.Clear();
        _fellRefused = false;
    }

    // The runs of one part, each ID START COUNT; false when one does not read or the group grows beyond its bound.
    private bool ReadRuns(string[] f)
    {
        if ((f.Length - 3) % 3 != 0) return false;
        for (var i = 3; i + 2 < f.Length; i += 3)
        {
            if (!NetworkManager.TryParseInt(f[i], out var id) || !NetworkManager.TryParseInt(f[i + 1], out var start)
                || !NetworkManager.TryParseInt(f[i + 2], out var count) || start < 0 || count <= 0
                || count > MaxFellPieces - _fellPieces.Count) return false;
            for (var k = 0; k < count; k++) _fellPieces.Add(new PieceRef(id, start + k));
        }
        return true;
    }

    private void FellRefused()
    {
        using var reports = NetworkManager.ReportsFrom(_serverReports);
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
