using Rubble.Game.World;

namespace Rubble.Game.Net;

/// <summary>The parts of one falling group told so far, until its last part arrives: the pieces its runs name, or
/// refused whole once a part does not read or the group grows beyond <see cref="Client.MaxFellPieces"/>.</summary>
internal sealed class FellParts
{
    private readonly List<PieceRef> _pieces = new();
    private bool _refused;

    /// <summary>Whether a part told so far did not read or named too many pieces.</summary>
    public bool Refused => _refused;

    /// <summary>Adds the runs of one part (fields from the fourth on, each ID START COUNT).</summary>
    public void Read(string[] f) => _refused |= !ReadRuns(f);

    /// <summary>The pieces named so far; starts the next group.</summary>
    public PieceRef[] Take()
    {
        var pieces = _pieces.ToArray();
        _pieces.Clear();
        _refused = false;
        return pieces;
    }

    private bool ReadRuns(string[] f)
    {
        if ((f.Length - 3) % 3 != 0) return false;
        for (var i = 3; i + 2 < f.Length; i += 3)
        {
            if (!NetworkManager.TryParseInt(f[i], out var id) || !NetworkManager.TryParseInt(f[i + 1], out var start)
                || !NetworkManager.TryParseInt(f[i + 2], out var count) || start < 0 || count <= 0
                || count > Client.MaxFellPieces - _pieces.Count) return false;
            for (var k = 0; k < count; k++) _pieces.Add(new PieceRef(id, start + k));
        }
        return true;
    }
}
