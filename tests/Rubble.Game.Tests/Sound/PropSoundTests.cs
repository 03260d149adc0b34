/*
 * Builds a small prop above a floor, takes a piece from it and listens for the sound of the loss
 * and of the later landing. Prop supplies the listener, the floor and the pieces, and runs one
 * frame so that the tests act on a prop already in the running scene. The recording is not cleared
 * between checks, so the silence before the landing is checked first.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Tests.World;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.Sound;

/// <summary>Props' pieces as the shown copy loses them: knocked loose (glass breaks), landing, destroyed.</summary>
public sealed class PropSoundTests : WorldTest
{
    private readonly SoundRig _rig;

    public PropSoundTests() => _rig = new SoundRig();

    /// <summary>A prop of two cubes of the materials a metre above a floor, in front of the listener.</summary>
    private static BreakableProp Prop(params string[] materials)
    {
        SoundRig.Listener(new Vector3(0, 1, -3));
        var floor = new SceneObject("Floor");
        // A box one metre high centred at -0.5 puts the floor's surface at y = 0, a metre below
        // the prop's origin.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var root = new SceneObject("Prop");
        root.Transform.Position = new Vector3(0, 1, 0);
        var prop = root.AddComponent<BreakableProp>();
        for (var i = 0; i < materials.Length; i++)
        {
            var piece = new SceneObject("p" + i) { Tag = BreakableProp.PieceTag };
            piece.Transform.SetParent(root.Transform, false);
            // One piece is made per material name, side by side: with two names they sit at x = 0
            // and x = 0.3, each scaled to 0.2.
            piece.Transform.LocalPosition = new Vector3(i * 0.3f, 0, 0);
            piece.Transform.LocalScale = new Vector3(0.2f, 0.2f, 0.2f);
            piece.AddComponent<MeshHolder>().Mesh = Primitives.Create("cube");
            piece.AddComponent<MeshRenderer>().SharedMaterial = Assets.Load<Material>(materials[i]);
            piece.AddComponent<ConvexMeshCollider>();
            prop.Pieces.Add(new PropPiece(piece));
        }
        Runtime.Step(Runtime.DefaultFrameTime);
        return prop;
    }

    [Theory]
    [InlineData("Props/Wood", "prop_loose")]
    [InlineData("Props/Glass", "glass_break")]
    public void APieceKnockedLooseSoundsByItsMaterialAndKnocksWhereItLands(string material, string sound)
    {
        var prop = Prop(material);
        prop.DisconnectPieces(prop.Pieces[0]);
        // Short enough that the piece is still in the air: at 9.81 m/s² it falls about 0.2 m in
        // 0.2 s, and the floor is nearly a metre down.
        Runtime.RunFor(0.2f);
        Assert.True(_rig.Heard(sound).Left > 0.01, $"{sound} is heard");
        Assert.True(_rig.Heard("debris_land").Left < 1e-3, "not before it lands");

        Runtime.RunFor(1f);
        Assert.True(_rig.Heard("debris_land").Left > 1e-3, "it knocks on the floor");
    }

    [Fact]
    public void ADestroyedPieceBreaks()
    {
        var prop = Prop("Props/Wood");
        // This call takes the piece's scene object, where DisconnectPieces takes the PropPiece
        // itself.
        prop.DestroyPiece(prop.Pieces[0].instance);
        Runtime.RunFor(0.3f);

        Assert.True(_rig.Heard("prop_break").Left > 0.01);
    }
}
