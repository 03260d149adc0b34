using System.Numerics;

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

    internal static void RaiseBodyImpact(Structure body, Vector3 point, float joules) => State.BodyImpact?.Invoke(body, point, joules);

    internal static void RaiseStructureGone(Structure structure) => State.StructureGone?.Invoke(structure);

    internal static void RaisePieceLoosened(BreakableProp prop, string piece, Vector3? force) =>
        State.PieceLoosened?.Invoke(prop, piece, force);

    internal static void RaisePieceDestroyed(BreakableProp prop, string piece) => State.PieceDestroyed?.Invoke(prop, piece);
}
