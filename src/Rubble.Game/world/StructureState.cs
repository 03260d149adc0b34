using System.Globalization;
using System.Text;

namespace Rubble.Game.World;

/// <summary>
/// What became of one of a structure's pieces: kept as it is, gone, or split into the plate template's sub-pieces,
/// each with what became of it in turn.
/// </summary>
internal sealed class PieceState
{
    public static readonly PieceState Kept = new(null);
    public static readonly PieceState Gone = new(null);

    /// <summary>The sub-pieces' states in the template's order; null unless split.</summary>
    public readonly PieceState[]? Slots;

    /// <summary>The splits this state makes: its own and its sub-pieces'.</summary>
    public readonly int Splits;

    private PieceState(PieceState[]? slots)
    {
        Slots = slots;
        if (slots != null) Splits = 1 + slots.Sum(s => s.Splits);
    }

    public static PieceState Split(PieceState[] slots) => new(slots);
}

/// <summary>
/// The text of a run of pieces' states: "k" kept, "x" gone, "(" the sub-pieces' states ")" split, and a whole number
/// before "k" or "x" repeats it ("12k3x(4k)" is twelve kept, three gone and one split into four kept sub-pieces).
/// The text holds neither of the protocol's separators.
/// </summary>
internal static class StructureStateCode
{
    private const char Keep = 'k';
    private const char Gone = 'x';
    private const char Open = '(';
    private const char Close = ')';

    /// <summary>Nesting beyond any damage's depth: a text deeper than this is refused.</summary>
    public const int MaxNesting = 12;

    /// <summary>Writes states one after another, repeated ones as a count.</summary>
    public sealed class Writer
    {
        private readonly StringBuilder _text = new();
        private char _run;
        private int _count;

        /// <summary>At least the length of the text so far.</summary>
        public int Length => _text.Length + (_count > 0 ? 11 : 0);

        private void Add(char symbol)
        {
            if (symbol != _run) EndRun();
            _run = symbol;
            _count++;
        }

        public void Open() => Mark(StructureStateCode.Open);

        public void Close() => Mark(StructureStateCode.Close);

        public void Kept() => Add(Keep);

        public void Removed() => Add(Gone);

        public override string ToString()
        {
            EndRun();
            return _text.ToString();
        }

        private void Mark(char mark)
        {
            EndRun();
            _text.Append(mark);
        }

        private void EndRun()
        {
            if (_count > 1) _text.Append(_count.ToString(CultureInfo.InvariantCulture));
            if (_count > 0) _text.Append(_run);
            _count = 0;
            _run = '\0';
        }
    }

    /// <summary>
    /// The states of the pieces in the text, at most <paramref name="maxCount"/>, each split one into
    /// <paramref name="slots"/> sub-pieces, with at most <paramref name="maxSplits"/> splits in all; null when the
    /// text is not that.
    /// </summary>
    public static List<PieceState>? Parse(string text, int maxCount, int slots, int maxSplits)
    {
        var reader = new Reader(text, maxSplits);
        var states = new List<PieceState>();
        while (!reader.AtEnd)
        {
            if (states.Count == maxCount || reader.Next(slots, 0) is not { } state) return null;
            states.Add(state);
        }
        return states;
    }

    private sealed class Reader(string text, int maxSplits)
    {
        private int _at;
        private int _splits;
        private char _run;
        private int _left;

        public bool AtEnd => _at == text.Length && _left == 0;

        private PieceState[]? List(int count, int slots, int depth)
        {
            var states = new PieceState[count];
            for (var i = 0; i < count; i++)
            {
                if (Next(slots, depth) is not { } state) return null;
                states[i] = state;
            }
            // A repetition never reaches past the end of its list.
            return _left == 0 ? states : null;
        }

        public PieceState? Next(int slots, int depth)
        {
            if (_left > 0)
            {
                _left--;
                return _run == Keep ? PieceState.Kept : PieceState.Gone;
            }
            if (_at >= text.Length) return null;
            if (text[_at] == Open) return Split(slots, depth);
            var repeat = Count();
            if (repeat < 1 || _at >= text.Length || text[_at] is not (Keep or Gone)) return null;
            _run = text[_at++];
            _left = repeat - 1;
            return _run == Keep ? PieceState.Kept : PieceState.Gone;
        }

        private PieceState? Split(int slots, int depth)
        {
            _at++;
            if (depth >= MaxNesting || ++_splits > maxSplits) return null;
            var states = List(slots, slots, depth + 1);
            if (states == null || _at >= text.Length || text[_at] != Close) return null;
            _at++;
            return PieceState.Split(states);
        }

        // The count before a symbol: 1 when none is written, 0 when it is not a whole number of at most 9 digits.
        private int Count()
        {
            var start = _at;
            while (_at < text.Length && char.IsAsciiDigit(text[_at])) _at++;
            if (_at == start) return 1;
            return _at - start <= 9 ? int.Parse(text.AsSpan(start, _at - start), NumberStyles.None, CultureInfo.InvariantCulture) : 0;
        }
    }
}
