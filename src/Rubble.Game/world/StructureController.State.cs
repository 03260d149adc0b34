using System.Collections;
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
    /// Queues one part of a structure's state, from its piece <paramref name="start"/> on, among the replayed damages
    /// (<see cref="DamageQueue.Replay(StructureController, IEnumerator)"/>): applied to the pieces as the level placed
    /// them when its turn comes, one split a step within the replay's frame budget, so a wrecked world is rebuilt
    /// behind the loading screen while the window goes on drawing. False, and nothing queued, when the text does not
    /// fit the structure or would make more than <paramref name="maxSplits"/> splits; <paramref name="splits"/> counts
    /// those it makes. A part that would change a piece already changed when its turn comes is refused whole then,
    /// and <paramref name="refused"/> called.
    /// </summary>
    internal bool ReplayState(Structure structure, int start, string code, int maxSplits, Action refused, out int splits)
    {
        splits = 0;
        if (start < 0 || start >= structure.Pieces.Count || DamageQueue.Template is not { } template) return false;
        var states = StructureStateCode.Parse(code, structure.Pieces.Count - start, template.Transform.ChildCount, maxSplits);
        if (states == null) return false;
        splits = states.Sum(s => s.Splits);
        DamageQueue.Replay(this, ApplyState(structure, start, states, template, refused));
        return true;
    }

    private IEnumerator ApplyState(Structure structure, int start, List<PieceState> states, SceneObject template, Action refused)
    {
        if (!Fits(structure, start, states))
        {
            refused();
            yield break;
        }
        for (var i = 0; i < states.Count; i++)
        {
            foreach (var _ in Apply(structure, structure.Pieces[start + i], states[i], template)) yield return null;
        }
        if (OptimzeStructures) OptimizeChanges(structure);
    }

    // Only pieces that are as the level placed them change: a part told twice, or of a structure gone, is refused.
    private static bool Fits(Structure structure, int start, List<PieceState> states)
    {
        if (!StructureHierarchy.Exists(structure.instance)) return false;
        for (var i = 0; i < states.Count; i++)
        {
            if (states[i] != PieceState.Kept && !StructureHierarchy.Exists(structure.Pieces[start + i])) return false;
        }
        return true;
    }

    // The piece's own state, and its sub-pieces' when it is split; a step after each split.
    private static IEnumerable<object?> Apply(Structure structure, SceneObject piece, PieceState state, SceneObject template)
    {
        if (state == PieceState.Kept) yield break;
        if (state.Slots is not { } slots)
        {
            DamageQueue.Remove(piece, structure);
            yield break;
        }
        var node = DamageQueue.MakeNode(piece, structure, template, piece.CompareTag(IntactTag) ? null : piece.Name + "|");
        structure.chunks?.NodeAdded(node);
        DamageQueue.Remove(piece, structure);
        yield return null;
        var made = structure.Splits[piece];
        for (var i = 0; i < slots.Length; i++)
        {
            foreach (var step in Apply(structure, made[i]!, slots[i], template)) yield return step;
        }
    }
}
