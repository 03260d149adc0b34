using System.Numerics;

namespace Rubble.Engine.Simulation;

/// <summary>
/// Scene-wide physics: gravity, the layer collision matrix and queries. The world behind it is created with the
/// first collider or body, steps once per fixed step and is thrown away by <see cref="Runtime.Reset"/>. Its state
/// lives in the engine's process state.
/// </summary>
public static class Physics
{
    public const int LayerCount = 32;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>The layer of objects that rays ignore unless a mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/>: the default of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsState State => EngineState.Current.Physics;

    /// <summary>The gravity bodies fall with (<see cref="SetGravity"/>).</summary>
    public static Vector3 Gravity => State.Gravity;

    /// <summary>Sets the gravity, for the world if it exists and for the one created later.</summary>
    public static void SetGravity(Vector3 gravity)
    {
        State.Gravity = gravity;
        if (State.World is { } world) world.Gravity = gravity;
    }

    /// <summary>The world if one exists: queries and removals never create one.</summary>
    internal static PhysicsWorld? World => State.World;

    /// <summary>The world, created (with the gravity set so far) when the first collider or body needs it.</summary>
    internal static PhysicsWorld CreateWorldIfMissing()
    {
        var state = State;
        return state.World ??= new PhysicsWorld(state.Gravity);
    }

    // ----- layers -----

    /// <summary>Makes layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        var ignored = State.IgnoredLayers;
        if (ignore)
        {
            ignored[a] |= 1u << b;
            ignored[b] |= 1u << a;
        }
        else
        {
            ignored[a] &= ~(1u << b);
            ignored[b] &= ~(1u << a);
        }
    }

    public static bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return (State.IgnoredLayers[a] & (1u << b)) != 0;
    }

    internal static bool LayersCollide(int a, int b) => LayersCollide(State.IgnoredLayers, a, b);

    internal static bool LayersCollide(uint[] ignoredLayers, int a, int b) => (ignoredLayers[a & 31] & (1u << b)) == 0;

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "a layer from 0 to 31");
    }

    // ----- queries -----

    /// <summary>
    /// Every collider on the masked layers whose shape intersects or touches the sphere (an exact test), ordered by
    /// the distance of the collider's centre from <paramref name="centre"/>, then by layer, then by the order in
    /// which the colliders entered the world.
    /// </summary>
    public static List<Collider> OverlapSphere(Vector3 centre, float radius, int layerMask = AllLayers)
    {
        var results = new List<Collider>();
        OverlapSphere(centre, radius, results, layerMask);
        return results;
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int)"/>, filling <paramref name="results"/> (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = AllLayers)
    {
        results.Clear();
        var world = World;
        if (world == null || !(radius >= 0) || !float.IsFinite(radius) || !float.IsFinite(centre.X + centre.Y + centre.Z)) return 0;
        world.OverlapSphere(centre, radius, layerMask, results);
        return results.Count;
    }

    /// <summary>
    /// The nearest collider on the masked layers that the ray meets within <paramref name="maxDistance"/>. A collider
    /// that contains the origin is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return World is { } world && world.Raycast(origin, direction, maxDistance, layerMask, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray meets within the distance, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        if (World is not { } world) return [];
        var hits = new List<RaycastHit>();
        world.RaycastAll(origin, direction, maxDistance, layerMask, hits);
        return hits.ToArray();
    }
}
