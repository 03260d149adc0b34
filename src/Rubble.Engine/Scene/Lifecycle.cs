using System.Collections.Concurrent;
using System.Reflection;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Scene;

/// <summary>Runs behaviours' callbacks on activation, enabling, disabling and removal, and keeps the update lists.</summary>
internal static class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, Overrides> OverrideCache = new();

    internal readonly record struct Overrides(bool Update, bool FixedUpdate, bool LateUpdate, bool OnCollisionEnter);

    public static Overrides For(Type type) => OverrideCache.GetOrAdd(type, static t => new Overrides(
        Overridden(t, nameof(Behaviour.Update), Type.EmptyTypes), Overridden(t, nameof(Behaviour.FixedUpdate), Type.EmptyTypes),
        Overridden(t, nameof(Behaviour.LateUpdate), Type.EmptyTypes),
        Overridden(t, nameof(Behaviour.OnCollisionEnter), [typeof(Simulation.Collider)])));

    private static bool Overridden(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, parameters)!.DeclaringType != typeof(Behaviour);

    /// <summary>Calls OnCollisionEnter on every behaviour of the active object that overrides it.</summary>
    public static void CollisionEnter(SceneObject target, Simulation.Collider other)
    {
        if (!target.ActiveInHierarchy) return;
        var components = target.Components;
        // Behaviours a handler adds are not called; removed ones end the walk early.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is Behaviour b && For(b.GetType()).OnCollisionEnter)
                Call(b, nameof(Behaviour.OnCollisionEnter), () => b.OnCollisionEnter(other));
        }
    }

    /// <summary>The object became active: Awake the first time, then OnEnable if enabled.</summary>
    public static void Activate(Component component)
    {
        if (component is not Behaviour b || b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Call(b, nameof(Behaviour.Awake), b.Awake);
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.Running) Enable(b);
    }

    public static void Deactivate(Component component)
    {
        if (component is Behaviour { Running: true } b) Disable(b);
        if (component is Behaviour behaviour) SceneGraph.Current.Routines.StopAll(behaviour);
    }

    public static void Enable(Behaviour b)
    {
        if (b.Running) return;
        if (!b.Awoken)
        {
            Activate(b);
            return;
        }
        b.Running = true;
        var scene = SceneGraph.Current;
        scene.Register(b);
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            scene.PendingStarts.Add(b);
        }
        Call(b, nameof(Behaviour.OnEnable), b.OnEnable);
    }

    public static void Disable(Behaviour b)
    {
        if (!b.Running) return;
        b.Running = false;
        SceneGraph.Current.Unregister(b);
        Call(b, nameof(Behaviour.OnDisable), b.OnDisable);
    }

    /// <summary>The component leaves its object: OnDisable if it was running, OnDestroy if it ever woke.</summary>
    public static void Remove(Component component, bool objectWasActive)
    {
        if (component is Behaviour b)
        {
            if (objectWasActive && b.Running) Disable(b);
            SceneGraph.Current.Routines.StopAll(b);
            if (b.Awoken) Call(b, nameof(Behaviour.OnDestroy), b.OnDestroy);
        }
        component.IsDestroyed = true;
    }

    /// <summary>Calls a callback; an exception is logged and the frame goes on.</summary>
    public static void Call(Behaviour b, string what, Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{what} of {b.GetType().Name} on '{(b.IsAttached ? b.SceneObject.Name : "?")}'");
        }
    }
}
