/*
 * Checks which renderers of a far group are shown for a given eye, in the normal view and when
 * casting shadows, and when the group counts as drawing. The Group helper builds a fresh group
 * with one renderer of its own and one member, and the tests ask the group about both.
 */
using System.Numerics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

/// <summary>A far group puts its renderer in its members' place from its distance to the group renderer's box on.</summary>
public sealed class FarGroupTests : RuntimeTest
{
    private static readonly Bounds GroupBox = new(new Vector3(-1), new Vector3(1));

    /// <summary>
    /// The group's own renderer points back to the group just as the member does. Only
    /// group.Renderer tells the two apart, so all three links are needed.
    /// </summary>
    private static (FarGroup Group, MeshRenderer GroupRenderer, MeshRenderer Member) Group(float distance)
    {
        var holder = new SceneObject("Group");
        holder.AddComponent<MeshHolder>().Mesh = new Mesh();
        var group = new FarGroup { Renderer = holder.AddComponent<MeshRenderer>(), Distance = distance };
        group.Renderer.FarGroup = group;
        var member = new SceneObject("Member").AddComponent<MeshRenderer>();
        member.FarGroup = group;
        return (group, group.Renderer, member);
    }

    [Theory]
    [MemberData(nameof(MeshTests.EyesAroundTheBox), MemberType = typeof(MeshTests))]
    public void FromItsDistanceOnTheGroupRendererIsSeenAndTheMembersAreNot(float x, float y, float z, bool far)
    {
        var (group, groupRenderer, member) = Group(15);
        var eye = new Vector3(x, y, z);

        // By default casting follows the same distance as drawing, and exactly one of the two
        // renderers is shown, so nothing is doubled or missing.
        foreach (var casting in new[] { false, true })
        {
            Assert.Equal(far, group.Shows(groupRenderer, eye, GroupBox, casting));
            Assert.Equal(!far, group.Shows(member, eye, GroupBox, casting));
        }
        // Members whose far looks cast their shadows at every distance leave the casting to the group renderer.
        group.CastsAtEveryDistance = true;
        // This holds even for the eye inside the box: the member is still drawn there, but its
        // shadow comes from the group renderer.
        Assert.True(group.Shows(groupRenderer, eye, GroupBox, casting: true));
        Assert.False(group.Shows(member, eye, GroupBox, casting: true));
        Assert.Equal(far, group.Shows(groupRenderer, eye, GroupBox, casting: false));
    }

    [Fact]
    public void AGroupIsDrawingOnlyWhileItsRendererDrawsAMesh()
    {
        var (group, groupRenderer, _) = Group(15);
        Assert.True(group.IsDrawing);

        groupRenderer.SceneObject.SetActive(false);
        Assert.False(group.IsDrawing);
        groupRenderer.SceneObject.SetActive(true);
        // The renderer is active again by now, so only the missing mesh can make the group stop
        // drawing.
        groupRenderer.GetComponent<MeshHolder>()!.Mesh = null;
        Assert.False(group.IsDrawing);
        Assert.False(new FarGroup().IsDrawing);
    }
}
