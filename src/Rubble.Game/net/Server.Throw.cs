using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble.Game.Net;

// Thrown items (dynamite, grenades): the host gives the copy it spawns for a player the throw along that player's
// view, so a client asks for a throw with a plain "spawn" at its eye.
public sealed partial class Server
{
    private static void ThrowAlongView(SceneObject spawned, NetworkPlayer player) =>
        spawned.GetComponent<Throwable>()?.Throw(ViewDirection(player));

    /// <summary>Where the player looks: the forward of its avatar's camera pivot, which carries the pitch of its
    /// reports; without an avatar, the facing of its reported body rotation.</summary>
    public static Vector3 ViewDirection(NetworkPlayer player)
    {
        if (SceneObject.IsAlive(player.PlayerInstance) && player.PlayerInstance!.Transform is var body)
            return body.ChildCount > 0 ? body.GetChild(0).Forward : body.Forward;
        return Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(player.Rotation));
    }
}
