using System.Globalization;
using System.Numerics;
using System.Text;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// A fingerprint of the loaded level's structures: every live structure and intact piece of every registered
/// structure whose root still stands, as "structure id, piece name, world position, size" with floats written
/// exactly, sorted, hashed with 64-bit FNV-1a. Devices that broke their copies alike print the same digest.
/// </summary>
public readonly record struct StructureDigest(ulong Hash, int Pieces)
{
    /// <summary>The line a process prints: "structures: HEX pieces: N".</summary>
    public override string ToString() => $"structures: {Hash:X16} pieces: {Pieces}";

    public static StructureDigest Compute()
    {
        var lines = new List<string>();
        foreach (var structure in StructureController.structures)
        {
            if (Exists(structure.instance)) Collect(structure.id, structure.instance.Transform, lines);
        }
        lines.Sort(StringComparer.Ordinal);
        var hash = 14695981039346656037ul;
        foreach (var b in Encoding.UTF8.GetBytes(string.Join('\n', lines)))
        {
            hash ^= b;
            hash *= 1099511628211ul;
        }
        return new StructureDigest(hash, lines.Count);
    }

    private static void Collect(int id, Transform parent, List<string> lines)
    {
        foreach (var child in parent.Children)
        {
            var o = child.SceneObject;
            if (!Exists(o) || !o.ActiveInHierarchy) continue;
            if (o.CompareTag(StructureController.PieceTag) || o.CompareTag(StructureController.IntactTag))
                lines.Add(string.Join(' ', id.ToString(CultureInfo.InvariantCulture), o.Name, Exact(child.Position), Exact(child.LossyScale)));
            else Collect(id, child, lines);
        }
    }

    private static bool Exists(SceneObject o) => SceneObject.IsAlive(o) && !o.IsDestroyPending;

    private static string Exact(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R},{v.Y:R},{v.Z:R}");
}
