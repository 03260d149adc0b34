/*
 * Tests reflection probes: when they ask to be rendered, which one answers for a position, and
 * which layers they see. A probe keeps a running count of render requests, which rises on enabling
 * and on RenderProbe. Nearest searches the enabled probes, so switching off a probe or its object
 * changes the answer. The last test checks that the material values behind reflections load from
 * content and survive a copy.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Engine.Tests.Rendering;

public sealed class ReflectionProbeTests : RuntimeTest
{
    private static ReflectionProbe Probe(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<ReflectionProbe>();
    }

    [Fact]
    public void AProbeAsksForOneRenderWhenEnabledAndOneMoreForEachRequest()
    {
        var probe = Probe("Probe", Vector3.Zero);
        Assert.Equal(1, probe.RenderRequests);

        // RenderProbe returns the new total, and the frame step below adds nothing to it.
        Assert.Equal(2, probe.RenderProbe());
        Assert.Equal(3, probe.RenderProbe());
        Runtime.Step(Runtime.DefaultFrameTime);
        Assert.Equal(3, probe.RenderRequests);

        probe.SceneObject.SetActive(false);
        Assert.Empty(ReflectionProbe.AllEnabled);
        probe.SceneObject.SetActive(true);
        // Coming back to life counts as a new enable, which takes the total from 3 to 4.
        Assert.Equal(4, probe.RenderRequests);
    }

    [Fact]
    public void AShinyObjectReflectsTheNearestEnabledProbe()
    {
        var near = Probe("Near", new Vector3(2, 0, 0));
        var far = Probe("Far", new Vector3(-5, 0, 0));

        Assert.Same(near, ReflectionProbe.Nearest(Vector3.Zero));
        // From x = -3 the far probe is 2 units away and the near one 5.
        Assert.Same(far, ReflectionProbe.Nearest(new Vector3(-3, 0, 0)));
        near.Enabled = false;
        Assert.Same(far, ReflectionProbe.Nearest(Vector3.Zero));
        far.SceneObject.SetActive(false);
        Assert.Null(ReflectionProbe.Nearest(Vector3.Zero));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(32, false)]
    [InlineData(-1, false)]
    public void AProbeSeesTheLayersOfItsMask(int layer, bool seen)
    {
        var probe = Probe("Probe", Vector3.Zero);
        // Bits 0 and 5 are set. Layer 32 needs a range check, because C# shifts an int by the
        // count modulo 32 and 1 << 32 would match layer 0.
        probe.CullingMask = 0b10_0001;
        Assert.Equal(seen, probe.Sees(layer));
    }

    [Fact]
    public void ShininessIsReadFromContentAndKeptByACopy()
    {
        using var content = new TempFolder();
        content.Write("materials/Test/Chrome.yaml", "Color: \"#E0E0E0\"\nMetallic: 1\nSmoothness: 0.9\n");
        Assets.UseContentRoot(content.Path);

        var chrome = Assets.Load<Material>("Test/Chrome");
        var copy = chrome.Copy("Copy");

        Assert.Equal((1f, 0.9f), (chrome.Metallic, chrome.Smoothness));
        Assert.Equal((1f, 0.9f), (copy.Metallic, copy.Smoothness));
        Assert.Equal((0f, 0f), (new Material().Metallic, new Material().Smoothness));
    }
}
