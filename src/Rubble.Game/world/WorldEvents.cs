using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>What the world raises for the code above it: the server subscribes and tells the players, so the world
/// never calls it.</summary>
public static class WorldEvents
{
    private static WorldEventsState State => GameState.Current.WorldEvents;

    /// <summary>A structure's last piece is gone and its root removed.</summary>
    public static event Action<Structure>? StructureGone
    {
        add => State.StructureGone += value;
        remove => State.StructureGone -= value;
    }

    /// <summary>The host's copy of a breakable prop knocked the named piece loose, pushed by the force if any.</summary>
    public static event Action<BreakableProp, string, Vector3?>? PieceLoosened
    {
        add => State.PieceLoosened += value;
        remove => State.PieceLoosened -= value;
    }

    /// <summary>The host's copy of a breakable prop destroyed the named piece.</summary>
    public static event Action<BreakableProp, string>? PieceDestroyed
    {
        add => State.PieceDestroyed += value;
        remove => State.PieceDestroyed -= value;
    }

    /// <summary>A damage dealt live (not a join's replay) begins its first pass: its sphere, before any piece goes.</summary>
    public static event Action<DamageReport>? DamageStarted
    {
        add => State.DamageStarted += value;
        remove => State.DamageStarted -= value;
    }

    /// <summary>A damage dealt live has finished: how many pieces it removed and of which materials.</summary>
    public static event Action<DamageReport>? DamageFinished
    {
        add => State.DamageFinished += value;
        remove => State.DamageFinished -= value;
    }

    /// <summary>The copy of a breakable prop this device shows (not the host's deciding copy) knocked a piece loose.</summary>
    public static event Action<BreakableProp, SceneObject>? ShownPieceLoosened
    {
        add => State.ShownPieceLoosened += value;
        remove => State.ShownPieceLoosened -= value;
    }

    /// <summary>The copy of a breakable prop this device shows destroyed a piece.</summary>
    public static event Action<BreakableProp, SceneObject>? ShownPieceDestroyed
    {
        add => State.ShownPieceDestroyed += value;
        remove => State.ShownPieceDestroyed -= value;
    }

    internal static void RaiseShownPieceLoosened(BreakableProp prop, SceneObject piece) => State.ShownPieceLoosened?.Invoke(prop, piece);

    internal static void RaiseShownPieceDestroyed(BreakableProp prop, SceneObject piece) => State.ShownPieceDestroyed?.Invoke(prop, piece);

    internal static void RaiseDamageStarted(DamageReport report) => State.DamageStarted?.Invoke(report);

    internal static void RaiseDamageFinished(DamageReport report) => State.DamageFinished?.Invoke(report);

    /// <summary>The host's check found a group of the structure's pieces without support: it left the structure as the
    /// falling body (null: it crumbled to dust) from the point given.</summary>
    public static event Action<Structure, Structure?, Vector3>? BrokeLoose
    {
        add => State.BrokeLoose += value;
        remove => State.BrokeLoose -= value;
    }

    /// <summary>A falling body struck something at the point with the energy in joules, and broke there.</summary>
    public static event Action<Structure, Vector3, float>? BodyImpact
    {
        add => State.BodyImpact += value;
        remove => State.BodyImpact -= value;
    }

    internal static void RaiseBrokeLoose(Structure source, Structure? body, Vector3 from) => State.BrokeLoose?.Invoke(source, body, from);

    /// <summary>The host's check took a group of pieces out of their structures, in the group's order: as the body,
    /// or as dust when none. Raised before the pieces go, so that each is named by where it stood.</summary>
    public static event Action<IReadOnlyList<PieceRef>, Structure?>? GroupLeft
    {
        add => State.GroupLeft += value;
        remove => State.GroupLeft -= value;
    }

    internal static void RaiseGroupLeft(IReadOnlyList<PieceRef> pieces, Structure? body) => State.GroupLeft?.Invoke(pieces, body);

    internal static void RaiseBodyImpact(Structure body, Vector3 point, float joules) => State.BodyImpact?.Invoke(body, point, joules);

    internal static void RaiseStructureGone(Structure structure) => State.StructureGone?.Invoke(structure);

    internal static void RaisePieceLoosened(BreakableProp prop, string piece, Vector3? force) =>
        State.PieceLoosened?.Invoke(prop, piece, force);

    internal static void RaisePieceDestroyed(BreakableProp prop, string piece) => State.PieceDestroyed?.Invoke(prop, piece);
}

/// <summary>A damage as the world reports it: its sphere, whether only flammable structures take it, and once it has
/// finished, the pieces it removed and the materials of the structures it touched.</summary>
public sealed record DamageReport(Vector3 Point, float Radius, bool FlammableOnly, int Removed, IReadOnlyList<Material?> Materials);
