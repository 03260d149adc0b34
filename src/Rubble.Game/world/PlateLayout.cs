using System.Numerics;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;

namespace Rubble.Game.World;

/// <summary>
/// What the plate template tells a damage in advance: the scale an intact panel's plate takes, the depth its
/// sub-pieces start at, and whether every sub-piece of a split lies within the piece it came from. The last holds when
/// each of the template's children is an active structure piece with nothing below it, whose unit box lies inside the
/// plate's and whose box collider is centred on it (so it holds the sub-piece's centre); then the sub-pieces of every
/// later split, too, lie within the first piece.
/// </summary>
internal sealed class PlateLayout
{
    // Room for the rounding of the template's own numbers.
    private const float Tolerance = 1e-5f;

    /// <summary>The template's own scale, which the plate that replaces an intact panel keeps.</summary>
    public Vector3 Scale { get; }

    /// <summary>The shortest name among the template's children: the depth an intact panel's sub-pieces start at.</summary>
    public int ChildDepth { get; }

    /// <summary>Every sub-piece a split makes lies within the split piece's unit box.</summary>
    public bool Nests { get; }

    public PlateLayout(SceneObject template)
    {
        var t = template.Transform;
        Scale = t.LocalScale;
        ChildDepth = t.ChildCount == 0 ? 0 : t.Children.Min(c => c.SceneObject.Name.Length);
        Nests = t.ChildCount > 0 && t.Children.All(c => NestedPiece(c));
    }

    /// <summary>Corner <paramref name="i"/> (0 to 7) of the unit box around a transform's origin, through its matrix.</summary>
    public static Vector3 Corner(in Matrix4x4 box, int i) =>
        Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), box);

    private static bool NestedPiece(Transform child)
    {
        var o = child.SceneObject;
        if (!o.ActiveSelf || !o.CompareTag(StructureController.PieceTag) || child.ChildCount > 0) return false;
        if (o.GetComponent<BoxCollider>() is not { Enabled: true } collider || collider.Center != Vector3.Zero) return false;
        var local = Matrix4x4.CreateScale(child.LocalScale) * Matrix4x4.CreateFromQuaternion(child.LocalRotation) *
                    Matrix4x4.CreateTranslation(child.LocalPosition);
        for (var i = 0; i < 8; i++)
        {
            var c = Vector3.Abs(Corner(local, i));
            if (MathF.Max(c.X, MathF.Max(c.Y, c.Z)) > 0.5f + Tolerance) return false;
        }
        return true;
    }
}
