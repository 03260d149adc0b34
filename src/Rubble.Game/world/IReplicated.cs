using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// A scene object the game shares between devices, as the world sees it: the host's copy decides and tells the
/// players, a client's replica follows and decides nothing. The network's object implements it, so that the world
/// names none of the network.
/// </summary>
public interface IReplicated
{
    /// <summary>This is the host's own copy, which decides.</summary>
    bool IsServerCopy { get; }

    /// <summary>This is a client's copy of one of the host's objects, registered under the host's id.</summary>
    bool IsReplica { get; }

    /// <summary>Puts a part made for this object (and its children) on the layer of its copy, the host's or the
    /// replicas', which never collide with each other.</summary>
    void PutOnLayer(SceneObject part);
}
