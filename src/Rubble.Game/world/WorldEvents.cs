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

    internal static void RaiseStructureGone(Structure structure) => State.StructureGone?.Invoke(structure);
}
