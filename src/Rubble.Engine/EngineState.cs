using System.Numerics;
using Rubble.Engine.Animation;
using Rubble.Engine.Content;
using Rubble.Engine.Inputs;
using Rubble.Engine.Simulation;
using Rubble.Engine.Storage;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Engine.Ui;

namespace Rubble.Engine;

/// <summary>
/// Everything the engine remembers for the process, in one place. <see cref="Runtime.Reset"/> replaces the whole
/// object, so a field added here starts fresh after a reset without registering anything. The static classes that
/// code calls (<see cref="Time"/>, <see cref="Simulation.Physics"/>, <see cref="Inputs.Input"/>, <see cref="UiSystem"/>,
/// <see cref="Levels"/>, <see cref="Quality"/>, ...) are facades over it.
/// <para>Outside it, on purpose: the log (the process's sink, configured before the first reset), the loaders that
/// modules register when they load, and caches of what reflection derives from types (compiled copiers, handlers);
/// all of them safe to share between threads.</para>
/// <para>The state belongs to the flow of control that made it: <see cref="Replace"/> gives the calling flow a state of
/// its own, which the threads, tasks, timers and socket callbacks it starts afterwards inherit (they capture its
/// execution context), so flows that each reset the runtime (tests side by side) never see each other's. A flow
/// that never replaced it shares the process's first state.</para>
/// </summary>
internal sealed class EngineState
{
    private static readonly EngineState First = new();
    private static readonly AsyncLocal<EngineState?> OfFlow = new();

    public static EngineState Current => OfFlow.Value ?? First;

    /// <summary>Starts the calling flow's state afresh (the start-up state).</summary>
    public static void Replace() => OfFlow.Value = new EngineState();

    public readonly Clock Clock = new();
    public readonly FrameState Frame = new();
    public readonly SceneGraph Scene = new();
    public readonly PhysicsState Physics = new();
    public readonly RenderState Render = new();
    public readonly UiState Ui = new();
    public readonly InputFrameState Input = new();
    public readonly AnimatorsState Animators = new();
    public readonly LevelsState Levels = new();
    public readonly AssetsState Assets = new();
    public readonly SettingsStore Settings = new();
    public readonly Audio.AudioState Audio = new();
    public Random Random = new(Rng.DefaultSeed);
    public Random ParticleRandom = new(1);

    /// <summary>The game layer's process state, created by the game on first use (<see cref="Runtime.State{T}"/>).</summary>
    public object? Game;

    /// <summary>The game layer's state for the current level (<see cref="Levels.State{T}"/>); a level load drops it.</summary>
    public object? GameLevel;
}

/// <summary>The frame loop's own state.</summary>
internal sealed class FrameState
{
    public readonly double[] PhaseMilliseconds = new double[Enum.GetValues<FramePhase>().Length];
    /// <summary>Game time not yet taken by fixed steps.</summary>
    public double Accumulator;
    public bool QuittingRaised;
    public bool QuitRequested;
    public bool Profiling;
    public IRenderer? Renderer;
    public Action? Quitting;
}

/// <summary>The physics world and the settings it is built with.</summary>
internal sealed class PhysicsState
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>Created with the first collider or body; null until then, so a scene without physics pays nothing.</summary>
    public PhysicsWorld? World;
    public Vector3 Gravity = DefaultGravity;
    /// <summary>Bit b of entry a: layers a and b do not collide. At first every pair collides.</summary>
    public readonly uint[] IgnoredLayers = new uint[Physics.LayerCount];
}

/// <summary>What the renderer reads: quality, light, the enabled renderers, cameras and reflection probes.</summary>
internal sealed class RenderState
{
    public float RenderScale = 1f;
    public float ShadowDistance = Quality.DefaultShadowDistance;
    public int ShadowCascades = 2;
    public int TextureLimit;
    public int AntiAliasing = 1;
    public int MultisampleAntiAliasing;
    public bool PostProcessing = true;

    public Vector3 SunDirection = Lighting.DefaultSunDirection;
    public Color SunColor = new(1f, 0.96f, 0.88f);
    public float SunIntensity = 1f;
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    public Color FogColor = new(0.62f, 0.72f, 0.82f);
    public float FogDensity = 0.004f;

    public readonly List<Renderer> EnabledRenderers = new();
    public readonly List<Camera> EnabledCameras = new();
    public readonly List<ReflectionProbe> EnabledProbes = new();
}

/// <summary>The user interface's live canvases, pointer presses and tunables.</summary>
internal sealed class UiState
{
    public readonly List<Canvas> Canvases = new();
    public readonly Pointers Pointers = new();
    public ITextMeasurer TextMeasurer = new ApproximateTextMeasurer();
    public float DragThreshold = 5;
}

/// <summary>The level list, the load in progress and what survives loads.</summary>
internal sealed class LevelsState
{
    public readonly HashSet<SceneObject> Kept = new(ReferenceEqualityComparer.Instance);
    public List<string>? Names;
    public Levels.PendingLoad? Pending;
    public int ActiveLevel = -1;
    public bool WaitForBackgroundLoad = true;
    public Action<int>? Loaded;
}

/// <summary>Loaded assets by type and path, and the content folder they come from.</summary>
internal sealed class AssetsState
{
    /// <summary>Loading threads use the cache too.</summary>
    public readonly object CacheLock = new();
    public readonly Dictionary<(Type, string), object> Cache = new();
    public string? ContentRoot;
}
