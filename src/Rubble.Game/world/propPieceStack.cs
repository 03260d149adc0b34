using System.Numerics;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// A group of a breakable prop's pieces that regrouping put into a container of its own (named by its number).
/// On the server the pose is the last one sent; on a client the last one received, which the container blends
/// to from <see cref="LastPos"/> and <see cref="LastRot"/> over <see cref="LerpTime"/>.
/// </summary>
public sealed class propPieceStack
{
    public SceneObject instance;
    public Vector3 pos;
    public Quaternion rot;
    public Vector3 LastPos;
    public Quaternion LastRot;

    /// <summary>The server: the time of the last send. A client: the start of the blend.</summary>
    public float LastUpdate;
    public float LerpTime;
    public bool Lerp;

    public propPieceStack(SceneObject container)
    {
        instance = container;
        pos = container.Transform.Position;
        rot = container.Transform.Rotation;
    }
}
