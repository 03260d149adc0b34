using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Rubble.Engine.Simulation;

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> sweeps it through the world, sliding along walls and floors,
/// climbing steps up to <see cref="StepOffset"/> and keeping <see cref="SkinWidth"/> away from surfaces. It is also a
/// collider that rays, overlaps and bodies meet. Surfaces steeper than <see cref="SlopeLimit"/> count as walls.
/// </summary>
public sealed class CharacterMover : Collider
{
    private const int MaxSlides = 4;

    /// <summary>Contacts whose normal is within this of horizontal count as sides in a vertical move.</summary>
    private const float ContactBand = 0.05f;

    private float _height = 2f;
    private float _radius = 0.5f;

    /// <summary>The highest step the capsule climbs while walking.</summary>
    public float StepOffset = 0.3f;

    /// <summary>The steepest walkable slope in degrees.</summary>
    public float SlopeLimit = 45f;

    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.08f;

    [NonSerialized] private DynamicTree.SweepCastFilterPre? _sweepFilter;
    [NonSerialized] private List<IDynamicTreeProxy>? _overlaps;

    public float Height
    {
        get => _height;
        set { _height = Positive(value); SizeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = Positive(value); SizeChanged(); }
    }

    /// <summary>Standing on a walkable surface after the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Which sides touched something during the last move.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>The displacement of the last move divided by the frame time.</summary>
    public Vector3 Velocity { get; private set; }

    internal override Quaternion ShapeRotation => Quaternion.Identity;

    internal override ShapeSize SizeFor(Vector3 scale) => CapsuleCollider.CapsuleSize(_radius, _height, scale);

    /// <summary>Moves by <paramref name="motion"/> as far as the world allows and reports what the capsule touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        var world = Physics.CreateWorldIfMissing();
        world.SyncPending();
        var size = SizeFor(Transform.LossyScale);
        var sweep = new Sweeper(this, world, size.Radius, size.HalfLength, MathF.Max(SkinWidth, 1e-4f));
        var start = Transform.TransformPoint(LocalCenter);
        var position = sweep.Depenetrate(start);
        var flags = CollisionFlags.None;
        var horizontal = motion with { Y = 0 };
        var climbing = IsGrounded && StepOffset > 0 && horizontal.LengthSquared() > 1e-12f;
        var walkable = MathF.Cos(Math.Clamp(SlopeLimit, 0, 90) * MathF.PI / 180);
        var lifted = 0f;
        if (climbing)
        {
            // Step up first, walk, then come down by as much again: a step lower than the lift is climbed.
            var before = position.Y;
            sweep.Slide(ref position, new Vector3(0, StepOffset, 0), walkable, vertical: true, ref flags);
            lifted = position.Y - before;
            flags &= ~CollisionFlags.Above;
        }
        sweep.Slide(ref position, horizontal, walkable, vertical: false, ref flags);
        sweep.Slide(ref position, new Vector3(0, motion.Y - lifted, 0), walkable, vertical: true, ref flags);
        var moved = position - start;
        Transform.Position += moved;
        Velocity = Time.DeltaTime > 0 ? moved / Time.DeltaTime : Vector3.Zero;
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    /// <summary>The sweeps of one move: a capsule of the mover's size against every collider it collides with.</summary>
    private readonly struct Sweeper
    {
        private readonly CharacterMover _mover;
        private readonly PhysicsWorld _world;
        private readonly float _radius;
        private readonly float _halfLength;
        private readonly float _skin;

        public Sweeper(CharacterMover mover, PhysicsWorld world, float radius, float halfLength, float skin)
        {
            _mover = mover;
            _world = world;
            _radius = radius;
            _halfLength = halfLength;
            _skin = skin;
            mover._sweepFilter ??= mover.Blocks;
            mover._overlaps ??= new List<IDynamicTreeProxy>();
        }

        /// <summary>Moves along <paramref name="motion"/>, sliding along what it meets; a walkable floor ends a vertical move.</summary>
        public void Slide(ref Vector3 position, Vector3 motion, float walkable, bool vertical, ref CollisionFlags flags)
        {
            var remaining = motion;
            for (var i = 0; i < MaxSlides && remaining.LengthSquared() > 1e-12f; i++)
            {
                var distance = remaining.Length();
                var direction = remaining / distance;
                if (!Cast(position, direction, distance + _skin, out var t, out var normal))
                {
                    position += remaining;
                    return;
                }
                // Stop short so that the gap measured along the surface normal is the skin width.
                var facing = MathF.Max(-Vector3.Dot(direction, normal), 0.2f);
                var travel = Math.Clamp(t - _skin / facing, 0, distance);
                position += direction * travel;
                remaining -= direction * travel;
                // A vertical move that meets something under the capsule's lower half stands on it (a step's edge
                // included); a walking move treats only walkable slopes as ground.
                var walkableSurface = normal.Y >= walkable;
                var below = vertical ? normal.Y > ContactBand : walkableSurface;
                if (below) flags |= CollisionFlags.Below;
                else if (vertical && normal.Y < -ContactBand) flags |= CollisionFlags.Above;
                else flags |= CollisionFlags.Sides;
                if (vertical && below && direction.Y < 0) return;
                // Walls are walls: sliding along a steep surface never lifts a walking capsule up it.
                var slideNormal = !vertical && !walkableSurface && MathF.Abs(normal.Y) < 0.999f
                    ? Vector3.Normalize(normal with { Y = 0 })
                    : normal;
                remaining -= slideNormal * Vector3.Dot(remaining, slideNormal);
            }
        }

        private bool Cast(Vector3 position, Vector3 direction, float maxDistance, out float t, out Vector3 normal)
        {
            var hit = _world.SweepCapsule(_radius, _halfLength, position, direction, maxDistance, _mover._sweepFilter!, out t, out var n);
            // The sweep's normal points from the capsule into the obstacle; none when it starts touching.
            normal = hit && n.LengthSquared() > 1e-12f ? -Vector3.Normalize(n) : -direction;
            return hit;
        }

        /// <summary>Pushes the capsule until it is a skin width away from whatever it is closer to (a few rounds), so
        /// that sweeps start free.</summary>
        public Vector3 Depenetrate(Vector3 position)
        {
            for (var round = 0; round < 4; round++)
            {
                if (!_world.CapsulePenetration(_radius + _skin, _halfLength, position, _mover._sweepFilter!, _mover._overlaps!, out var push)) break;
                position += push * (1 + 1e-3f) + Vector3.Normalize(push) * 1e-4f;
            }
            return position;
        }
    }

    /// <summary>What the capsule stops at: colliders other than itself on layers that collide with its own.</summary>
    private bool Blocks(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && s.Collider != this && Physics.LayersCollide(Layer, s.Collider.Layer);
}
