using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Audio;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.Net;
using Rubble.Game.Player;
using Rubble.Game.World;

namespace Rubble.Game.Sound;

/// <summary>
/// A walker's feet, from how its object moves (so the local player and every remote player's avatar alike): a step
/// of the surface under it each <see cref="StepLength"/> metres walked on the ground, a jump when it leaves the
/// ground rising, a landing when it meets the ground falling.
/// </summary>
public sealed class Footsteps : Behaviour
{
    public float StepLength = 1.7f;
    public float Volume = 0.5f;
    /// <summary>Metres below the object's origin (its feet) within which it stands on what the ray meets.</summary>
    public float GroundReach = 0.25f;

    private const float JumpSpeed = 2f;
    private const float LandSpeed = 3f;

    [NonSerialized] private Vector3? _last;
    [NonSerialized] private float _walked;
    [NonSerialized] private bool _grounded = true;
    [NonSerialized] private float _fastestFall;

    public override void Update()
    {
        var position = Transform.Position;
        var dt = Time.DeltaTime;
        if (_last is not { } last || dt <= 0)
        {
            _last = position;
            return;
        }
        _last = position;
        var velocity = (position - last) / dt;
        var ground = Ground(position);
        if (ground == null) Airborne(velocity);
        else Grounded(ground, velocity, dt);
        _grounded = ground != null;
    }

    private void Airborne(Vector3 velocity)
    {
        if (_grounded && velocity.Y > JumpSpeed) Play("jump", Volume);
        _fastestFall = MathF.Min(_fastestFall, velocity.Y);
    }

    private void Grounded(Collider ground, Vector3 velocity, float dt)
    {
        if (!_grounded && -_fastestFall > LandSpeed) Play("land", Volume * Math.Clamp(-_fastestFall / 6, 0.6f, 1.5f));
        _fastestFall = 0;
        _walked += new Vector2(velocity.X, velocity.Z).Length() * dt;
        if (_walked < StepLength) return;
        _walked = 0;
        Play(SurfaceStep(ground), Volume);
    }

    private Collider? Ground(Vector3 feet) =>
        PlayerLayers.Raycast(feet + Vector3.UnitY * GroundReach, -Vector3.UnitY, 2 * GroundReach, StaticVars.ClientRays, out var hit)
            ? hit.Collider
            : null;

    /// <summary>The step of what is underfoot: a structure's material, loose rubble or the ground's material.</summary>
    public static string SurfaceStep(Collider ground)
    {
        var obj = ground.SceneObject;
        if (StructureController.instance?.Registry.OfPiece(obj) is { } structure) return SoundNames.Step(structure.material, onPiece: false);
        var loose = ground.GetComponent<PhysicsBody>() is { IsKinematic: false } || obj.CompareTag(BreakableProp.PieceTag);
        return SoundNames.Step(obj.GetComponent<Renderer>()?.SharedMaterial, onPiece: loose);
    }

    private void Play(string sound, float volume) =>
        AudioSystem.Play(sound, SoundLevels.At(Transform.Position, volume, SoundLevels.Steps, maxDistance: 30));
}
