/*
 * Compares the heights of the body and the camera frame by frame while the local player walks over
 * slabs, walks on flat ground and jumps. Walk holds the forward key and records both heights after
 * each frame, and LargestChange reduces such a series to its worst jump between two frames, which
 * tells a step from a glide. Each test first lets the player settle for half a second, so that the
 * recording starts from rest.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Inputs;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>The eye over rubble: the body climbs each small step at once, the camera follows it smoothly.</summary>
public sealed class EyeSmoothingTests : PlayerTest
{
    private const float EyeHeight = 1.6f;

    // Low slabs across the way ahead, up and down like loose rubble.
    private static void Rubble()
    {
        float[] heights = [0.12f, 0.22f, 0.1f, 0.25f, 0.08f];
        for (var i = 0; i < heights.Length; i++)
        {
            var slab = new SceneObject("Rubble" + i);
            // Half the height puts each slab's underside at zero and its top at the listed height.
            // The spacing equals the slab's depth of 0.7, so they join without gaps: the first
            // spans 1.15 to 1.85, the second starts at 1.85.
            slab.Transform.Position = new Vector3(0, heights[i] / 2, 1.5f + i * 0.7f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(3, heights[i], 0.7f);
        }
    }

    /// <summary>
    /// Both lists get one entry per frame, so equal indexes belong to the same moment. The key's
    /// release is fed without a step and takes effect in the caller's next frame.
    /// </summary>
    private static (List<float> Body, List<float> Eye) Walk(SceneObject body, float seconds)
    {
        var camera = Camera.Main!.Transform;
        var (bodyHeights, eyeHeights) = (new List<float>(), new List<float>());
        Input.Feed(s => s.RecordKey(Key.W, true));
        for (var t = 0f; t < seconds; t += Frame)
        {
            Runtime.Step(Frame);
            bodyHeights.Add(body.Transform.Position.Y);
            eyeHeights.Add(camera.Position.Y);
        }
        Input.Feed(s => s.RecordKey(Key.W, false));
        return (bodyHeights, eyeHeights);
    }

    /// <summary>
    /// Pairs each height with the one after it: 0, 0.12, 0.22 gives 0.12. It needs at least two
    /// heights, as the maximum of none throws.
    /// </summary>
    private static float LargestChange(List<float> heights) => heights.Zip(heights.Skip(1), (a, b) => MathF.Abs(b - a)).Max();

    [Fact]
    public void WalkingOverRubbleTheEyeRisesAndFallsSmoothlyWhileTheBodyJumpsAtEachStep()
    {
        LoadedHost();
        Ground();
        Rubble();
        var body = LocalPlayer(Vector3.Zero);
        Runtime.RunFor(0.5f);

        var (bodyHeights, eyeHeights) = Walk(body, 1.4f);

        // Guards the checks below: a body stopped before the slabs would give a smooth eye for the
        // wrong reason. Only the slabs of 0.22 and 0.25 reach this height.
        Assert.True(bodyHeights.Max() > 0.2f, "the walk did not climb the rubble");
        Assert.True(LargestChange(bodyHeights) > 0.08f, $"the body climbed smoothly: {LargestChange(bodyHeights)}");
        Assert.True(LargestChange(eyeHeights) < 0.04f, $"the eye jumped by {LargestChange(eyeHeights)}");
        // The eye trails the body by at most a step, and once standing it settles at its height above the body.
        Assert.All(bodyHeights.Zip(eyeHeights), p => Assert.InRange(p.Second - p.First, EyeHeight - 0.3f, EyeHeight + 0.3f));
        // The key is up by now, so the eye has time to catch up with a body that stands still.
        Runtime.RunFor(0.6f);
        Assert.Equal(body.Transform.Position.Y + EyeHeight, Camera.Main!.Transform.Position.Y, 3);
    }

    [Fact]
    public void OnFlatGroundAndInTheAirTheEyeKeepsItsHeightAboveTheBodyAndALandingSettlesWithinAStep()
    {
        LoadedHost();
        Ground();
        var body = LocalPlayer(Vector3.Zero);
        Runtime.RunFor(0.5f);
        var controller = body.GetComponent<Rubble.Game.Player.PlayerController>()!;

        var (walkBody, walkEye) = Walk(body, 0.5f);
        controller.Jump();
        Runtime.Step(Frame);
        var (peakBody, peakEye) = (body.Transform.Position.Y, Camera.Main!.Transform.Position.Y);
        var landing = new List<float>();
        // Thirty frames cover the fall, the landing and the settling after it.
        for (var i = 0; i < 30; i++)
        {
            Runtime.Step(Frame);
            landing.Add(Camera.Main!.Transform.Position.Y - body.Transform.Position.Y);
        }

        // With no steps to smooth out, the eye must not lag at all.
        Assert.All(walkBody.Zip(walkEye), p => Assert.Equal(p.First + EyeHeight, p.Second, 3));
        Assert.True(peakBody > 0.3f, "the jump did not lift the body");
        Assert.Equal(peakBody + EyeHeight, peakEye, 3);
        // On landing the eye may stay up to 0.3 too high for a while, but it must not dip below
        // its usual height.
        Assert.All(landing, h => Assert.InRange(h, EyeHeight - 0.001f, EyeHeight + 0.3f));
        Assert.Equal(EyeHeight, landing[^1], 2);
    }
}
