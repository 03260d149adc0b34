using Rubble.Engine.Scene;

namespace Rubble.Game.Net;

/// <summary>What this device's client raises for the code above it about the server's objects it shows, once the
/// world has arrived (never for the join's transfer), so that net names none of its listeners.</summary>
public static class NetEvents
{
    private static NetEventsState State => GameState.Current.NetEvents;

    /// <summary>A replica of the server's object is shown where it first stands.</summary>
    public static event Action<SceneObject>? ReplicaShown
    {
        add => State.ReplicaShown += value;
        remove => State.ReplicaShown -= value;
    }

    /// <summary>The server removed the object: its replica goes at the end of this frame.</summary>
    public static event Action<SceneObject>? ReplicaRemoved
    {
        add => State.ReplicaRemoved += value;
        remove => State.ReplicaRemoved -= value;
    }

    internal static void RaiseReplicaShown(SceneObject replica) => State.ReplicaShown?.Invoke(replica);

    internal static void RaiseReplicaRemoved(SceneObject replica) => State.ReplicaRemoved?.Invoke(replica);
}
