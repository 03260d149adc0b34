using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// A way to watch explosives and fire without a player. In its first frame it moves the main camera to the level's
/// viewpoint object ("Blast View" or "Fire View", where the level has one) and, where rays from the camera through a
/// few fixed points of the view meet structures, plants charges of dynamite on them (which go off at their fuse) or
/// lights fires, as a player would.
/// </summary>
public sealed class ExplosivesDemo : Behaviour
{
    public const string BlastView = "Blast View";
    public const string FireView = "Fire View";
    private const float Reach = 60f;

    /// <summary>Light fires instead of planting charges.</summary>
    public bool fire;

    [NonSerialized] private bool _done;

    /// <summary>Adds the demo to every level that loads from now on. A level with a player is watched from its demo
    /// view, without its player and its game, before the demo moves that camera to its own viewpoint.</summary>
    public static void Enable(bool fire) => Levels.Loaded += _ =>
    {
        DemoView.Use();
        new SceneObject("Explosives Demo").AddComponent<ExplosivesDemo>().fire = fire;
    };

    /// <summary>Viewport points (origin bottom left) of the charges or fires: three in the lower middle of the view.</summary>
    public static readonly Vector2[] Points = [new(0.38f, 0.4f), new(0.5f, 0.34f), new(0.62f, 0.42f)];

    public override void Update()
    {
        if (_done || Camera.Main is not { } camera) return;
        _done = true;
        if (SceneObject.Find(fire ? FireView : BlastView) is { } view)
        {
            camera.Transform.Position = view.Transform.Position;
            camera.Transform.Rotation = view.Transform.Rotation;
        }
        foreach (var point in Points) Place(camera.ViewportPointToRay(point));
    }

    // A fire where the ray meets a structure, or a charge stuck a quarter unit off its surface.
    private void Place((Vector3 Origin, Vector3 Direction) ray)
    {
        if (!Physics.Raycast(ray.Origin, ray.Direction, out var hit, Reach)) return;
        if (hit.SceneObject is not { } struck || StructureController.FindParentWithTag(struck, StructureController.StructureTag) == null) return;
        if (fire)
        {
            Fire.StartFire(hit.Point);
            return;
        }
        if (Authority.Request(Explosive.DynamitePath, hit.Point + hit.Normal * 0.25f)?.GetComponent<PhysicsBody>() is { } body)
            body.IsKinematic = true;
    }
}
