using Rubble.Engine.Scene;

namespace Rubble.Game.World;

// A damaged structure told by what became of each of its pieces instead of by the hits that did it: a device applies
// it to its copy as the level placed it and ends with the same pieces, however long the structure's history.
public sealed partial class StructureController
{
    /// <summary>Characters of one part of a structure's state, about: each part travels in one message.</summary>
    public const int StatePartChars = 8000;

    /// <summary>The longest part: one piece whose state alone is longer makes the structure untellable this way.</summary>
    public const int MaxStatePartChars = 15000;

    /// <summary>
    /// The state of the structure in parts, each (index of its first piece, text); empty when none of its pieces has
    /// changed, null when one part would be too long for a message.
    /// </summary>
    internal static List<(int Start, string Code)>? CaptureState(Structure structure)
    {
        var parts = new List<(int, string)>();
        if (structure.Splits.Count == 0 && structure.Pieces.TrueForAll(StructureHierarchy.Exists)) return parts;
        var start = 0;
        var writer = new StructureStateCode.Writer();
        for (var i = 0; i < structure.Pieces.Count; i++)
        {
            if (writer.Length >= StatePartChars)
            {
                parts.Add((start, writer.ToString()));
                (start, writer) = (i, new StructureStateCode.Writer());
            }
            Write(structure, structure.Pieces[i], writer);
        }
        parts.Add((start, writer.ToString()));
        return parts.TrueForAll(p => p.Item2.Length <= MaxStatePartChars) ? parts : null;
    }

    private static void Write(Structure structure, SceneObject piece, StructureStateCode.Writer writer)
    {
        if (!structure.Splits.TryGetValue(piece, out var slots))
        {
            if (StructureHierarchy.Exists(piece)) writer.Kept();
            else writer.Removed();
            return;
        }
        writer.Open();
        foreach (var slot in slots)
        {
            if (slot == null) writer.Removed();
            else Write(structure, slot, writer);
        }
        writer.Close();
    }

    /// <summary>
    /// Applies one part of a structure's state, from its piece <paramref name="start"/> on, to the pieces as the level
    /// placed them, with at most <paramref name="maxSplits"/> splits; false, and nothing changed, when the text does
    /// not fit the structure or changes a piece that has changed already. <paramref name="splits"/> counts those made.
    /// </summary>
    internal bool ApplyState(Structure structure, int start, string code, int maxSplits, out int splits)
    {
        splits = 0;
        if (start < 0 || start >= structure.Pieces.Count || !StructureHierarchy.Exists(structure.instance) || DamageQueue.Template is not { } template) return false;
        var states = StructureStateCode.Parse(code, structure.Pieces.Count - start, template.Transform.ChildCount, maxSplits);
        if (states == null) return false;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i] != PieceState.Kept && !StructureHierarchy.Exists(structure.Pieces[start + i])) return false;
        }
        for (var i = 0; i < states.Count; i++) splits += Apply(structure, structure.Pieces[start + i], states[i], template);
        if (OptimzeStructures) OptimizeChanges(structure);
        return true;
    }

    // The piece's own state, and its sub-pieces' when it is split; the splits made.
    private static int Apply(Structure structure, SceneObject piece, PieceState state, SceneObject template)
    {
        if (state == PieceState.Kept) return 0;
        var splits = 0;
        if (state.Slots is { } slots)
        {
            var node = DamageQueue.MakeNode(piece, structure, template, piece.CompareTag(IntactTag) ? null : piece.Name + "|");
            structure.chunks?.NodeAdded(node);
            var made = structure.Splits[piece];
            for (var i = 0; i < slots.Length; i++) splits += Apply(structure, made[i]!, slots[i], template);
            splits++;
        }
        DamageQueue.Remove(piece, structure);
        return splits;
    }
}
