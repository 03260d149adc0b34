using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Simulation;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// A way to watch damage without a player: a left click on a structure deals a sledgehammer hit where the ray from
/// the main camera meets it. Scripted, it first deals a fixed series of hits across the view, so that a screenshot
/// shows holes.
/// </summary>
public sealed class DamageDemo : Behaviour
{
    public const float HammerRadius = 0.35f;
    public const int HammerDepth = 5;
    private const float Reach = 200f;

    /// <summary>Deal the scripted hits in the first frame.</summary>
    public bool scripted;

    [NonSerialized] private bool _scriptDone;

    /// <summary>Adds the demo to every level that loads from now on. A level with a player is seen from its demo
    /// view instead, with the player switched off, so the clicks are the demo's alone.</summary>
    public static void Enable(bool scripted) => Levels.Loaded += _ =>
    {
        DemoView.Use();
        new SceneObject("Damage Demo").AddComponent<DamageDemo>().scripted = scripted;
    };

    /// <summary>Viewport points (origin bottom left) of the scripted hits: two rows across the view.</summary>
    public static IEnumerable<Vector2> ScriptedPoints()
    {
        for (var x = 0.06f; x < 0.95f; x += 0.055f)
        {
            yield return new Vector2(x, 0.42f);
            yield return new Vector2(x + 0.025f, 0.51f);
        }
    }

    public override void Update()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        if (scripted && !_scriptDone)
        {
            _scriptDone = true;
            foreach (var point in ScriptedPoints()) Hit(camera.ViewportPointToRay(point));
        }
        if (Input.GetMouseButtonDown(MouseButton.Left)) Hit(camera.ScreenPointToRay(Input.MousePosition));
    }

    /// <summary>Deals a hammer hit where the ray meets a structure; true when it did.</summary>
    public static bool Hit((Vector3 Origin, Vector3 Direction) ray)
    {
        var controller = StructureController.instance;
        if (controller == null || !Physics.Raycast(ray.Origin, ray.Direction, out var hit, Reach)) return false;
        if (!controller.HasStructureAtPoint(hit.Point, HammerRadius, false)) return false;
        controller.Damage(hit.Point, HammerRadius, HammerDepth, false, ray.Direction);
        return true;
    }
}
