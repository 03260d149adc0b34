/*
 * Follows charges, grenades and thrown dynamite from spawning to the hole they leave, or do not
 * leave, in a wall. A typical test builds its walls, adds a controller, spawns a template and
 * steps the simulation until contact or the fuse ends it. Damage is worked off over further
 * frames, so RunDamage has to come before the pieces are counted. PieceSet taken before and after
 * tells a hit wall from an untouched one, and PiecesNear measures the hole. The visible explosion
 * is an object of its own, found by its TimedEffect and checked separately from the damage.
 */
using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Items;
using Rubble.Game.World;
using Xunit;

namespace Rubble.Game.Tests.World;

/// <summary>Timed charges, grenades and throws on a level played without a game, where this device decides.</summary>
public sealed class ExplosiveTests : WorldTest
{
    /// <summary>
    /// Instantiate takes an explicit rotation, so the template's own is passed on to keep the
    /// object's authored orientation.
    /// </summary>
    private static SceneObject Spawn(string path, Vector3 position)
    {
        var template = Assets.Load<SceneObject>(path);
        return SceneObject.Instantiate(template, position, template.Transform.LocalRotation);
    }

    /// <summary>
    /// Destruction can still be pending when a step returns, so a pending object already counts as
    /// gone.
    /// </summary>
    private static bool Gone(SceneObject obj) => obj.IsDestroyed || obj.IsDestroyPending;

    /// <summary>
    /// Explosions that are about to be removed are left out, in line with Gone; otherwise one that
    /// has just ended would still be counted.
    /// </summary>
    private static List<SceneObject> Explosions() =>
        SceneObject.FindObjectsOfType<TimedEffect>().Select(e => e.SceneObject).Where(o => !o.IsDestroyPending).ToList();

    /// <summary>Pieces of the wall within the distance of the point (by their centres).</summary>
    private static int PiecesNear(SceneObject wall, Vector3 point, float distance) =>
        Pieces(wall).Count(p => Vector3.Distance(p.Transform.Position, point) < distance);

    /// <summary>
    /// The frame times are powers of two, which floats add up without rounding. That lets elapsed
    /// equal the fuse exactly, the very case under test; with 0.1 the sum could land on either
    /// side.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.125f)]
    public void AChargeGoesOffOnTheFirstFrameItsTimeExceedsTheFuseNotOnTheFrameThatReachesIt(float frameTime)
    {
        AddController();
        var charge = new SceneObject("Charge").AddComponent<Explosive>();
        var frames = (int)(charge.DetonationTime / frameTime);

        // These frames bring elapsed exactly to the fuse. A fuse of 3 s, say, would take 6 frames
        // of 0.5 s, and the charge would go off in the seventh.
        for (var i = 0; i < frames; i++) Runtime.Step(frameTime);
        Assert.Equal(charge.DetonationTime, charge.elapsed);
        Assert.False(Gone(charge.SceneObject));
        Runtime.Step(frameTime);
        Assert.True(Gone(charge.SceneObject));
        Assert.Single(Explosions());
    }

    [Fact]
    public void DynamiteBlastsEveryStructureWithinFiveUnitsAtTheExplosivesDepthAndShowsAnExplosion()
    {
        var brick = BuildWall("Brick", new Vector3(-6, 0, 0), 6, 4, "Brick");
        var siding = BuildWall("Siding", new Vector3(1, 0, 0), 6, 4, "Siding");
        var far = BuildWall("Far", new Vector3(-6, 0, 30), 12, 4, "Brick");
        var controller = AddController();
        // The point lies in the gap between the two near walls, whose plates are centred at x = -6
        // to -1 and 1 to 6, so one blast has to reach two structures. The far wall is 30.5 units
        // away in z.
        var point = new Vector3(0, 1.5f, -0.5f);
        var dynamite = Spawn(Explosive.DynamitePath, point);
        // A kinematic body does not fall, so the blast happens exactly at the point that the
        // distances and the explosion's position are checked against.
        dynamite.GetComponent<PhysicsBody>()!.IsKinematic = true;

        Runtime.RunUntil(() => Gone(dynamite), 5);
        RunDamage(controller.ExplosiveDamageDepth);
        Assert.Equal(0, PiecesNear(brick, point, 3.5f));
        Assert.Equal(0, PiecesNear(siding, point, 3.5f));
        // The length of a piece's name is compared with the depth: no piece may be split further
        // than the explosive's depth, and the next check wants at least one split that far.
        Assert.All(Pieces(brick).Concat(Pieces(siding)), p => Assert.True(p.Name.Length <= controller.ExplosiveDamageDepth));
        Assert.Contains(Pieces(brick), p => p.Name.Length == controller.ExplosiveDamageDepth);
        // 12 by 4 plates make 48 pieces, so the far wall is still whole.
        Assert.Equal(48, Pieces(far).Count);

        var explosion = Assert.Single(Explosions());
        Assert.Equal(point, explosion.Transform.Position);
        Assert.Contains(explosion.GetComponentsInChildren<ParticleEffect>(), e => e.IsPlaying);
        Assert.Same(SpawnMenu.GetItem("Explosion", ""), explosion.GetComponent<ItemObjInstance>()!.itemObject);
        Runtime.RunFor(explosion.GetComponent<TimedEffect>()!.Duration);
        Assert.Empty(Explosions());
    }

    [Fact]
    public void AnImpactGrenadeGoesOffAtItsFirstContactAndItsTemplatesBlastHolesTheWall()
    {
        var wall = BuildWall("Wall", Vector3.Zero, 16, 6);
        AddController();
        var before = PieceSet();
        var grenade = Spawn("Explosives/Grenade", new Vector3(7.5f, 2.5f, -2));
        var fuse = grenade.GetComponent<Grenade>()!;
        // The template is sticky as well, so this also shows that detonating on contact wins over
        // sticking.
        Assert.True(fuse is { detonateOnCollision: true, sticky: true });
        grenade.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 8);

        Runtime.RunUntil(() => Gone(grenade), 1);
        // At 8 units a second the 2 units to the wall take about 0.25 s, so a detonation before
        // 0.5 s must come from the contact and not from a fuse.
        Assert.True(Time.Now < 0.5f, $"went off at {Time.Now}");
        Assert.True(fuse.detonated);
        RunDamage(4);
        Assert.NotEqual(before, PieceSet());
        Assert.Equal(0, PiecesNear(wall, new Vector3(7.5f, 2.4f, 0), 2.5f));
        // The wall's first plate is more than 7 units from the impact and has to survive, so the
        // hole is local.
        Assert.True(PiecesNear(wall, new Vector3(0, 0, 0), 2) > 0);
        Assert.Single(Explosions());
    }

    [Fact]
    public void AStickyBombSticksToTheFirstStructurePieceItTouchesAndGoesOffAtItsFuse()
    {
        var wall = BuildWall("Wall", Vector3.Zero, 16, 6);
        AddController();
        var bomb = Spawn("Explosives/StickyBomb", new Vector3(7.5f, 2.5f, -2));
        var body = bomb.GetComponent<PhysicsBody>()!;
        var fuse = bomb.GetComponent<Grenade>()!;
        body.Velocity = new Vector3(0, 0, 8);
        var before = PieceSet();

        Runtime.RunFor(1);
        Assert.True(body.IsKinematic);
        var stuck = bomb.Transform.Position;
        // The wall's plates are centred on z = 0, so a small negative z means that the bomb holds
        // to the near face and has not passed through.
        Assert.InRange(stuck.Z, -0.3f, -0.1f);
        // This reaches 4.5 s in all, with the bomb still in place and the wall untouched; the 0.6
        // s run further down takes it to 5.1 s, by which time the fuse must have ended.
        Runtime.RunFor(3.5f);
        Assert.Equal(stuck, bomb.Transform.Position);
        Assert.False(Gone(bomb));
        Assert.Equal(before, PieceSet());

        Runtime.RunFor(0.6f);
        Assert.True(Gone(bomb));
        // The flag marks a detonation by contact, as in the impact test; running out of fuse
        // leaves it false.
        Assert.False(fuse.detonated);
        RunDamage(4);
        Assert.NotEqual(before, PieceSet());
        // The distance is measured from the wall's own plane, since the pieces' centres lie there
        // and not where the bomb hangs.
        Assert.Equal(0, PiecesNear(wall, stuck with { Z = 0 }, 2.5f));
        Assert.True(PiecesNear(wall, new Vector3(0, 0, 0), 2) > 0);
    }

    [Fact]
    public void AStickyBombSticksToAPropPiece()
    {
        AddController();
        var crate = Spawn("Props/Crate", new Vector3(0, 0, 0));
        // Held in place, the crate cannot be knocked away by the bomb, so the final z can be
        // compared with its front face.
        crate.GetComponent<PhysicsBody>()!.IsKinematic = true;
        var bomb = Spawn("Explosives/StickyBomb", new Vector3(0, 0.3f, -2));
        var body = bomb.GetComponent<PhysicsBody>()!;
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 6);

        Runtime.RunFor(1);
        Assert.True(body.IsKinematic);
        Assert.InRange(bomb.Transform.Position.Z, -0.5f, -0.3f);
    }

    [Fact]
    public void AStickyGrenadeDoesNotStickToWhatIsNoPiece()
    {
        var ground = new SceneObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(10, 0.2f, 10);
        AddController();
        var bomb = Spawn("Explosives/StickyBomb", new Vector3(0, 1, 0));

        Runtime.RunFor(1);
        Assert.False(bomb.GetComponent<PhysicsBody>()!.IsKinematic);
        // The ground is 0.2 thick and centred on 0, so its top is at y = 0.1. The bomb rests just
        // above that and stays a freely moving body.
        Assert.InRange(bomb.Transform.Position.Y, 0.1f, 0.3f);
    }

    [Fact]
    public void AGrenadeWithoutABlastOnItsTemplateDealsNoDamage()
    {
        BuildWall("Wall", Vector3.Zero, 4, 2);
        AddController();
        var before = PieceSet();
        var obj = new SceneObject("Bare grenade");
        obj.Transform.Position = new Vector3(1.5f, 0.5f, -2);
        obj.AddComponent<SphereCollider>().Radius = 0.06f;
        obj.AddComponent<PhysicsBody>().Velocity = new Vector3(0, 0, 8);
        // Built by hand, the grenade has its collider, body and default settings but nothing that
        // describes a blast. It still detonates and is destroyed, yet leaves neither damage nor an
        // explosion.
        var grenade = obj.AddComponent<Grenade>();

        Runtime.RunFor(1);
        Assert.True(grenade.detonated && obj.IsDestroyed);
        RunDamage(4);
        Assert.Equal(before, PieceSet());
        Assert.Empty(Explosions());
    }

    /// <summary>
    /// The two masses differ a hundredfold and must give the same velocity, which rules out a throw
    /// by a fixed impulse.
    /// </summary>
    [Theory]
    [InlineData(0.4f)]
    [InlineData(40f)]
    public void AThrowStartsClearOfTheThrowerAndLeavesAtItsSpeedWhateverTheMassWithABoundedSpin(float mass)
    {
        var obj = Spawn(Explosive.DynamitePath, new Vector3(0, 10, 0));
        var body = obj.GetComponent<PhysicsBody>()!;
        body.Mass = mass;
        body.UseGravity = false;
        var throwable = obj.GetComponent<Throwable>()!;
        Runtime.Step(Time.FixedDeltaTime);

        // The direction has length 2 on purpose: start offset and velocity must come out as
        // Clearance and Speed, not twice as much, so Throw has to normalise it.
        throwable.Throw(new Vector3(0, 0, 2));
        Assert.Equal(new Vector3(0, 10, throwable.Clearance), obj.Transform.Position);
        Assert.Equal(new Vector3(0, 0, throwable.Speed), body.Velocity);
        // Spin is in degrees a second and the body's angular velocity in radians, hence the
        // conversion. The limit holds for each axis separately, so the total may exceed it.
        var limit = throwable.Spin * MathF.PI / 180;
        Assert.All(new[] { body.AngularVelocity.X, body.AngularVelocity.Y, body.AngularVelocity.Z }, w => Assert.InRange(w, -limit, limit));
        Assert.True(body.AngularVelocity.Length() > 0);
    }

    [Fact]
    public void TheDynamiteThrowWithoutAGameThrowsALitStickFromTheEyeAlongTheView()
    {
        AddController();
        var eye = new Vector3(0, 1.7f, 0);
        var view = Vector3.Normalize(new Vector3(0, 0.5f, 1));

        var dynamite = Explosive.ThrowDynamite(eye, view);
        Assert.NotNull(dynamite);
        Runtime.Step(Time.FixedDeltaTime);
        var body = dynamite.GetComponent<PhysicsBody>()!;
        // A step has passed since the throw, so the direction is compared with a tolerance rather
        // than exactly.
        Assert.True(Vector3.Dot(Vector3.Normalize(body.Velocity), view) > 0.99f);
        Assert.True(Vector3.Dot(dynamite.Transform.Position - eye, view) > 0.5f);
        // One physics step of 0.02 s has been counted, so the fuse is running from the moment of
        // the throw.
        Assert.Equal(0.02f, dynamite.GetComponent<Explosive>()!.elapsed, 3);
    }
}
