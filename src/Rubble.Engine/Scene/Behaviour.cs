using System.Collections;

namespace Rubble.Engine.Scene;

/// <summary>
/// A component with callbacks: <see cref="Awake"/> once when its object is first active, <see cref="OnEnable"/> and
/// <see cref="OnDisable"/> on activation changes, <see cref="Start"/> before its first update, <see cref="Update"/>
/// every frame, <see cref="FixedUpdate"/> every physics step, <see cref="LateUpdate"/> after the frame's updates and
/// routines, <see cref="OnDestroy"/> once when removed. Nothing runs while the object is inactive.
/// </summary>
public abstract class Behaviour : Component
{
    [NonSerialized] internal bool Awoken;
    [NonSerialized] internal bool Started;
    [NonSerialized] internal bool StartQueued;
    [NonSerialized] internal bool Running;
    [NonSerialized] internal int UpdateSlot = -1;
    [NonSerialized] internal int FixedUpdateSlot = -1;
    [NonSerialized] internal int LateUpdateSlot = -1;
    [NonSerialized] private bool _enabled = true;

    /// <summary>Whether the behaviour runs (while its object is active).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || !SceneObject.ActiveInHierarchy || IsDestroyed) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    /// <summary>Enabled and its object active.</summary>
    public bool IsActiveAndEnabled => Running;

    public virtual void Awake() { }

    public virtual void OnEnable() { }

    public virtual void Start() { }

    public virtual void Update() { }

    public virtual void FixedUpdate() { }

    public virtual void LateUpdate() { }

    public virtual void OnDisable() { }

    public virtual void OnDestroy() { }

    /// <summary>A collider of this object's body (or this static collider) started touching <paramref name="other"/>.</summary>
    public virtual void OnCollisionEnter(Simulation.Collider other) { }

    /// <summary>Starts a timed routine that runs until its first yield now; see <see cref="Wait"/> for what it may yield.</summary>
    public Routine StartRoutine(IEnumerator routine) => EngineState.Current.Scene.Routines.Start(this, routine, EngineState.Current.Clock);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => SceneGraph.Current.Routines.StopAll(this);

    /// <summary>Copies the enabled flag, which is not a plain field, when the object is copied.</summary>
    internal void CopyEnabledFrom(Behaviour source) => _enabled = source._enabled;
}
