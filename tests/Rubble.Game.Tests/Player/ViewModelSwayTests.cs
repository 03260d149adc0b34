/*
 * Drives the local player's view model with scripted input, frame by frame, and checks the offset
 * it reports in Sway and the local position it ends at. Standing builds the host, floor and
 * player, puts the hammer in hand and returns its resting place. Play then feeds keys and mouse
 * motion, steps the game and collects one sway per frame. The tests compare those lists, using a
 * Play without input as the time in which the tool settles.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Inputs;
using Rubble.Engine.Scene;
using Rubble.Game.Items;
using Rubble.Game.Player;
using Xunit;

namespace Rubble.Game.Tests.Player;

/// <summary>The held tool's sway: none standing still, a small bounded bob walking and trail turning, then rest.</summary>
public sealed class ViewModelSwayTests : PlayerTest
{
    private static ViewModelManager HoldingTheHammer()
    {
        var vm = ViewModelManager.instance!;
        vm.SetViewmodel(SpawnMenu.GetWeapon("Sledgehammer", "")!);
        return vm;
    }

    /// <summary>
    /// Reads the resting place right after the weapon is set, before half a second runs, so tests
    /// compare with where the tool was placed and not with where sway may have carried it.
    /// </summary>
    private (ViewModelManager Vm, Vector3 Place) Standing()
    {
        LoadedHost();
        Ground();
        LocalPlayer(Vector3.Zero);
        var vm = HoldingTheHammer();
        var rest = vm.Transform.LocalPosition;
        Runtime.RunFor(0.5f);
        return (vm, rest);
    }

    // The sway of every frame while the keys are held and the mouse moves by the given motion each frame.
    private static List<Vector3> Play(ViewModelManager vm, float seconds, Key[] keys, Vector2 motion)
    {
        Input.Feed(s => { foreach (var key in keys) s.RecordKey(key, true); });
        var sways = new List<Vector3>();
        for (var t = 0f; t < seconds; t += Frame)
        {
            Input.Feed(s => s.MouseDelta = motion);
            Runtime.Step(Frame);
            sways.Add(vm.Sway);
        }
        // Releases the keys and zeroes the motion, so that a following Play starts without input
        // left over from this one.
        Input.Feed(s =>
        {
            foreach (var key in keys) s.RecordKey(key, false);
            s.MouseDelta = Vector2.Zero;
        });
        return sways;
    }

    [Fact]
    public void StandingStillTheToolRestsExactlyWhereItWasPlaced()
    {
        var (vm, rest) = Standing();

        var sways = Play(vm, 1, [], Vector2.Zero);

        Assert.All(sways, s => Assert.Equal(Vector3.Zero, s));
        Assert.Equal(rest, vm.Transform.LocalPosition);
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0, 0)]
    [InlineData(new[] { Key.D }, 0, 0)]
    [InlineData(new Key[0], 40, 0)]
    [InlineData(new Key[0], 0, -30)]
    [InlineData(new[] { Key.W, Key.A }, 300, 200)]
    public void WalkingOrTurningSwaysTheToolWithinItsBoundAndItComesBackToRest(Key[] keys, float mouseX, float mouseY)
    {
        var (vm, rest) = Standing();
        Input.SetCursor(visible: false, locked: true);

        var sways = Play(vm, 1.5f, keys, new Vector2(mouseX, mouseY));
        var after = Play(vm, 2, [], Vector2.Zero);

        Assert.True(sways.Max(s => s.Length()) > 0.002f, "the tool did not sway");
        // The bound also covers the way back to rest; 1e-6 allows for rounding, while the last
        // sway must be exactly zero.
        Assert.All(sways.Concat(after), s => Assert.True(s.Length() <= vm.maxSway + 1e-6f, $"{s}"));
        Assert.Equal(Vector3.Zero, after[^1]);
        Assert.Equal(rest, vm.Transform.LocalPosition);
    }

    [Fact]
    public void TurningRightTheToolTrailsToTheLeftAndLookingDownItTrailsUp()
    {
        var (vm, _) = Standing();
        Input.SetCursor(visible: false, locked: true);
        Play(vm, 0.1f, [], Vector2.Zero);

        var right = Play(vm, 0.2f, [], new Vector2(20, 0))[^1];
        // Two seconds without input let the sideways trail die out, so the second turn starts from
        // rest and its X can be held under 1e-6.
        Play(vm, 2, [], Vector2.Zero);
        var down = Play(vm, 0.2f, [], new Vector2(0, -20))[^1];

        Assert.True(right.X < 0 && MathF.Abs(right.Y) < 1e-6f, $"{right}");
        Assert.True(down.Y > 0 && MathF.Abs(down.X) < 1e-6f, $"{down}");
    }
}
