using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.Items;

/// <summary>
/// Lays out every prop of the catalogue on a grid in front of the object, in catalogue order, left to right and
/// row by row away from the viewer, each turned a little towards the viewer's left and held still (kinematic), so a
/// showroom level pictures them all alike. New catalogue props join the grid without changing the level.
/// </summary>
public sealed class PropShowroom : Behaviour
{
    public int columns = 5;

    /// <summary>The distance between the centres of neighbouring cells, across (x) and away (z).</summary>
    public Vector2 spacing = new(2.4f, 3);

    /// <summary>Each prop's turn about the up axis, degrees.</summary>
    public float yaw = 25;

    public override void Start()
    {
        var props = Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Items.Where(i => i.Type == spawnMenuItemType.Prop).ToList();
        for (var i = 0; i < props.Count; i++)
        {
            var (column, row) = (i % columns, i / columns);
            var cell = new Vector3((column - (columns - 1) / 2f) * spacing.X, 0, row * spacing.Y);
            if (SpawnMenu.SpawnItem(props[i], Transform.TransformPoint(cell)) is not { } prop) continue;
            prop.Transform.Rotation = Transform.Rotation * Euler.ToQuaternion(0, yaw, 0);
            if (prop.GetComponent<PhysicsBody>() is { } body) body.IsKinematic = true;
        }
    }
}
