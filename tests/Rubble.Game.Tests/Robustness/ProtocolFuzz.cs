using System.Globalization;
using System.Text;
using Rubble.Game.Net;

namespace Rubble.Game.Tests.Robustness;

/// <summary>What a generated field stands for, so a variant can replace it with something of the wrong kind.</summary>
public enum FieldKind { Int, Float, Bool, Text, Item, Addon, ObjectId, PlayerId, StructureId, Piece, Property, Extension, StructureState }

/// <summary>How a generated message departs from a well-formed one.</summary>
public enum Variant
{
    Valid, MissingFields, ExtraFields, NonNumber, Huge, Negative, NaNText, UnknownId, OthersId, NonAscii, Control,
    SemicolonFlood, AtFlood, LongField,
}

/// <summary>
/// A message as its handler reads it: the keyword, the fields it expects, and how many it needs at least. A message
/// that <paramref name="Creates"/> makes what its id names, so an unknown id is no reason to skip it.
/// </summary>
public sealed record MessageShape(string Keyword, FieldKind[] Fields, bool Creates = false)
{
    /// <summary>Fields the handler needs, the keyword included.</summary>
    public int MinFields => Fields.Length + 1;
}

/// <summary>One generated packet and whether every message in it must be skipped by the receiver.</summary>
public sealed record FuzzCase(string Keyword, Variant Variant, string Packet, bool MustSkip);

/// <summary>
/// Names and ids of the world the cases are sent into: what exists (for valid variants), what belongs to another
/// connection (the victim's objects and player id), and what never exists.
/// </summary>
public sealed class FuzzWorld
{
    public List<int> ObjectIds = new();
    public List<int> OthersObjectIds = new();
    public List<int> PlayerIds = new();
    public List<int> OthersPlayerIds = new();
    public List<int> StructureIds = new();
    public List<string> Pieces = ["Lid", "Bottom", "Front", "Seat"];

    /// <summary>Where valid numbers lie (every coordinate, angle and size within 5 of it): far from anything to damage.</summary>
    public float Near = 80;
}

/// <summary>
/// Generates malformed and hostile variants of every protocol message: fields missing or extra, non-numbers, huge,
/// negative, "NaN" and infinity texts, ids that do not exist or belong to someone else, non-ASCII and control
/// characters, floods of the separators and very long fields. Every packet stays within the transport's 16384
/// bytes, so it reaches the handlers. Deterministic for a seed.
/// </summary>
public sealed class ProtocolFuzz(int seed, FuzzWorld world)
{
    /// <summary>The longest generated field; UTF-8 of the longest variant stays well under a frame's 16384 bytes.</summary>
    public const int LongFieldChars = 4000;

    private static readonly string[] Items =
        ["Chair", "Table", "Crate", "Intact Chair", "Sledgehammer", "Crowbar", "Dynamite", "Grenade", "Fire", "Explosion", "Nothing"];

    private static readonly string[] NonNumbers = ["abc", "1,5", "0x10", "--1", "1e", "+", ".", "1.2.3", "true", "٣"];
    private static readonly string[] HugeNumbers = ["1e30", "3.4028235E+38", "-3.4028235E+38", "99999999999", "2147483648", "1e39", "-1e45", "340282366920938463463374607431768211456"];
    private static readonly string[] NotFinite = ["NaN", "nan", "Infinity", "-Infinity", "∞", "-∞", "inf", "1e999"];
    private static readonly string[] NonAscii = ["é", "漢字", "🙂", "Ä\u0301", "\uFEFF", "مرحبا", "\uFFFD", "ß"];
    private static readonly string[] Controls = ["\0", "\u0007", "\n", "\r\n", "\t", "\u001b[2J", "\u007f", "\u0085"];

    /// <summary>Client-to-server messages, with the field counts the server's handlers read.</summary>
    public static readonly MessageShape[] ToServer =
    [
        new(Protocol.Nickname, [FieldKind.Text]),
        new(Protocol.MapLoaded, []),
        new(Protocol.Transform, [FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.Animation, [FieldKind.Int]),
        new(Protocol.Spawn, [FieldKind.Item, FieldKind.Addon, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.Throw, [FieldKind.Item, FieldKind.Addon, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.Undo, []),
        new(Protocol.Pickup, [FieldKind.ObjectId]),
        new(Protocol.Slot, [FieldKind.Int]),
        new(Protocol.DropHeld, []),
        new(Protocol.ShootButton, []),
        new(Protocol.ShootButtonEnd, []),
        new(Protocol.AimButton, []),
        new(Protocol.ReloadButton, []),
        new(Protocol.OnDamage, [FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.Capabilities, [FieldKind.Extension]),
    ];

    /// <summary>Server-to-client messages, with the field counts the client's handlers read.</summary>
    public static readonly MessageShape[] ToClient =
    [
        new(Protocol.Map, [FieldKind.Bool, FieldKind.Int]),
        new(Protocol.LoadingScreenMessage, [FieldKind.Text]),
        new(Protocol.StructureDestroyed, [FieldKind.StructureId]),
        new(Protocol.StructureDamage, [FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Int, FieldKind.Bool]),
        new(Protocol.StructureState, [FieldKind.StructureId, FieldKind.Int, FieldKind.StructureState]),
        new(Protocol.Fell, [FieldKind.Bool, FieldKind.Bool, FieldKind.StructureId, FieldKind.Int, FieldKind.Int]),
        new(Protocol.BodyPose, [FieldKind.StructureId, FieldKind.Bool, FieldKind.Float, FieldKind.Float, FieldKind.Float,
            FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.InitNetworkObject, [FieldKind.ObjectId, FieldKind.Addon, FieldKind.Item], Creates: true),
        new(Protocol.NetworkObjectPosition, [FieldKind.ObjectId, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.NetworkObjectRotation, [FieldKind.ObjectId, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.NetworkObjectScale, [FieldKind.ObjectId, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.DestroyNetworkObject, [FieldKind.ObjectId]),
        new(Protocol.PropPieceDestroyed, [FieldKind.ObjectId, FieldKind.Piece]),
        new(Protocol.PropPieceDetached, [FieldKind.ObjectId, FieldKind.Piece]),
        new(Protocol.PieceStackPose, [FieldKind.ObjectId, FieldKind.Int, FieldKind.Float, FieldKind.Float, FieldKind.Float,
            FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.Property, [FieldKind.Property, FieldKind.Bool]),
        new(Protocol.PlayerInit, [FieldKind.PlayerId, FieldKind.Text], Creates: true),
        new(Protocol.PlayerTransform, [FieldKind.PlayerId, FieldKind.Float, FieldKind.Float, FieldKind.Float, FieldKind.Float,
            FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.Animation, [FieldKind.PlayerId, FieldKind.Int]),
        new(Protocol.Warp, [FieldKind.Float, FieldKind.Float, FieldKind.Float]),
        new(Protocol.NetworkObjectsLoaded, []),
        new(Protocol.InventoryLength, [FieldKind.Int]),
        new(Protocol.InventoryEntry, [FieldKind.Int, FieldKind.Item, FieldKind.Addon, FieldKind.Int, FieldKind.Int]),
        new(Protocol.SelectSlot, [FieldKind.Int]),
        new(Protocol.PlayerLeft, [FieldKind.PlayerId]),
        new(Protocol.KickReason, [FieldKind.Text]),
    ];

    private readonly Random _rng = new(seed);

    /// <summary>The next case for one of the shapes, the shapes and variants taken in turn so every pair comes up.</summary>
    public FuzzCase Next(IReadOnlyList<MessageShape> shapes, int index)
    {
        var shape = shapes[index % shapes.Count];
        var variant = (Variant)(index / shapes.Count % Enum.GetValues<Variant>().Length);
        var fields = shape.Fields.Select(ValidField).ToList();
        var mustSkip = Mutate(shape, variant, fields, out var packet);
        return new FuzzCase(shape.Keyword, variant, packet, mustSkip || !AnyHandled(shape, packet));
    }

    // Applies the variant; true when the receiver must skip the message whatever its field count (an id that is no one's).
    private bool Mutate(MessageShape shape, Variant variant, List<string> fields, out string packet)
    {
        var mustSkip = false;
        var keyword = shape.Keyword;
        var at = fields.Count == 0 ? -1 : _rng.Next(fields.Count);
        switch (variant)
        {
            case Variant.MissingFields:
                var drop = fields.Count == 0 ? 0 : 1 + _rng.Next(fields.Count);
                fields.RemoveRange(fields.Count - drop, drop);
                // A message without fields loses the end of its keyword instead.
                if (drop == 0) keyword = keyword[..^1];
                break;
            case Variant.ExtraFields:
                for (var i = _rng.Next(1, 6); i > 0; i--) fields.Add(ValidField(Pick([FieldKind.Int, FieldKind.Float, FieldKind.Text])));
                break;
            case Variant.NonNumber: Replace(fields, at, Pick(NonNumbers)); break;
            case Variant.Huge: Replace(fields, at, Pick(HugeNumbers)); break;
            case Variant.Negative: Replace(fields, at, "-" + _rng.Next(100, 1_000_000).ToString(CultureInfo.InvariantCulture)); break;
            case Variant.NaNText: Replace(fields, at, Pick(NotFinite)); break;
            case Variant.UnknownId:
                mustSkip = ReplaceId(shape, fields, unknown: true);
                break;
            case Variant.OthersId:
                ReplaceId(shape, fields, unknown: false);
                break;
            case Variant.NonAscii: Replace(fields, at, (at >= 0 ? fields[at] : "") + Pick(NonAscii)); break;
            case Variant.Control: Replace(fields, at, Pick(Controls) + (at >= 0 ? fields[at] : "")); break;
            case Variant.LongField: Replace(fields, at, new string((char)('a' + _rng.Next(26)), _rng.Next(LongFieldChars / 2, LongFieldChars))); break;
        }
        var text = string.Join(Protocol.FieldSeparator, fields.Prepend(keyword));
        packet = variant switch
        {
            Variant.SemicolonFlood => Flood(text, Protocol.MessageEnd),
            Variant.AtFlood => Flood(text, Protocol.FieldSeparator),
            _ => text + Protocol.MessageEnd,
        };
        return mustSkip;
    }

    // Separators poured in front, at a random place inside and behind the message.
    private string Flood(string text, char separator)
    {
        var run = new string(separator, _rng.Next(1, 2000));
        var cut = _rng.Next(text.Length + 1);
        return run + text[..cut] + run + text[cut..] + run + Protocol.MessageEnd;
    }

    private void Replace(List<string> fields, int at, string value)
    {
        if (at >= 0) fields[at] = value;
        else fields.Add(value);
    }

    // Puts an id that nobody has, or one of another connection's, into the first id field; true when it is nobody's.
    private bool ReplaceId(MessageShape shape, List<string> fields, bool unknown)
    {
        var at = Array.FindIndex(shape.Fields, k => k is FieldKind.ObjectId or FieldKind.PlayerId or FieldKind.StructureId);
        if (at < 0) return false;
        var others = shape.Fields[at] == FieldKind.PlayerId ? world.OthersPlayerIds : world.OthersObjectIds;
        fields[at] = (unknown || others.Count == 0 ? UnknownId() : Pick(others)).ToString(CultureInfo.InvariantCulture);
        return unknown && !shape.Creates;
    }

    // Ids in the ranges that are used, yet never one that exists.
    private int UnknownId()
    {
        var known = world.ObjectIds.Concat(world.OthersObjectIds).Concat(world.PlayerIds).Concat(world.OthersPlayerIds).Concat(world.StructureIds).ToHashSet();
        while (true)
        {
            var id = _rng.Next(2) == 0 ? _rng.Next(int.MinValue, int.MaxValue) : _rng.Next(-5, 100_000);
            // -1 is the host's own player: an id everyone knows.
            if (id != -1 && !known.Contains(id)) return id;
        }
    }

    private string ValidField(FieldKind kind) => kind switch
    {
        FieldKind.Int => _rng.Next(0, 4).ToString(CultureInfo.InvariantCulture),
        FieldKind.Float => Number(world.Near + (float)(_rng.NextDouble() * 10 - 5)),
        FieldKind.Bool => _rng.Next(2).ToString(CultureInfo.InvariantCulture),
        FieldKind.Text => Pick(["fuzz", "hello world", "Loading", "x"]),
        FieldKind.Item => Pick(Items),
        FieldKind.Addon => Pick([Protocol.BaseKit, Protocol.NoAddon, "other"]),
        FieldKind.ObjectId => IdOrUnknown(world.ObjectIds),
        FieldKind.PlayerId => IdOrUnknown(world.PlayerIds),
        FieldKind.StructureId => IdOrUnknown(world.StructureIds),
        FieldKind.Piece => Pick(world.Pieces),
        FieldKind.Property => Pick([Protocol.IsAdminProperty, Protocol.SpawnMenuAllowedProperty, "colour"]),
        FieldKind.Extension => Pick([Protocol.StructureStateExtension, Protocol.CollapseExtension, "telepathy"]),
        FieldKind.StructureState => Pick(["k", "3k2x", "(4k)", "2x(k3x)", "((4k)3k)", "999999999x", "(((((((((((((4k)))))))))))))"]),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    private string IdOrUnknown(List<int> ids) => (ids.Count == 0 ? UnknownId() : Pick(ids)).ToString(CultureInfo.InvariantCulture);

    private static string Number(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private T Pick<T>(IReadOnlyList<T> values) => values[_rng.Next(values.Count)];

    /// <summary>Whether any message of the packet reaches the shape's handler: its keyword with enough fields.</summary>
    private static bool AnyHandled(MessageShape shape, string packet) =>
        Protocol.SplitPacket(packet).Any(m => m[0] == shape.Keyword && m.Length >= shape.MinFields);

    /// <summary>The UTF-8 size of a packet, which must stay within a transport frame.</summary>
    public static int Bytes(string packet) => Encoding.UTF8.GetByteCount(packet);
}
