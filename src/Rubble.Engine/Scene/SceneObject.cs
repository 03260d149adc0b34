using System.Numerics;

namespace Rubble.Engine.Scene;

/// <summary>An object of the scene: a name, tag, layer, active state, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private string _tag = "Untagged";
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the running scene.</summary>
    public SceneObject(string name = "Object") : this(name, SceneGraph.Current, prototype: false)
    {
        RefreshActive();
    }

    internal SceneObject(string name, SceneGraph scene, bool prototype, bool addToRoot = true)
    {
        Name = name;
        Scene = scene;
        IsPrototype = prototype;
        Transform = new Transform(this);
        if (!prototype && addToRoot) scene.AddRoot(this);
    }

    /// <summary>A new object with the name, tag, layer and own active flag of <paramref name="source"/>, not yet in the hierarchy.</summary>
    internal static SceneObject CreateDetached(SceneObject source, SceneGraph scene)
    {
        var copy = new SceneObject(source.Name, scene, prototype: false, addToRoot: false)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        copy._activeSelf = source._activeSelf;
        return copy;
    }

    /// <summary>A template object: kept out of the scene, never run, only copied.</summary>
    internal static SceneObject CreatePrototype(string name) => new(name, SceneGraph.Current, prototype: true);

    /// <summary>A prototype with the name, tag, layer and own active flag of <paramref name="source"/>.</summary>
    internal static SceneObject CreatePrototypeLike(SceneObject source)
    {
        var copy = CreatePrototype(source.Name);
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        copy._activeSelf = source._activeSelf;
        return copy;
    }

    /// <summary>Adds a component to an object that is not active yet, without callbacks.</summary>
    internal void AddCopiedComponent(Component component) => _components.Add(component);

    /// <summary>Sets the own active flag without callbacks, for objects still being built.</summary>
    internal void SetActiveRaw(bool active) => _activeSelf = active;

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            if (!IsPrototype && !IsDestroyed) Scene.Retag(this, value);
            _tag = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and all ancestors active; only such objects run and are found by tag.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>A template loaded from content: never runs and is not part of the scene.</summary>
    public bool IsPrototype { get; }

    /// <summary>Removed from the scene (after the end of the frame of a deferred removal, or at once).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Deferred removal requested and not yet carried out.</summary>
    public bool IsDestroyPending { get; internal set; }

    internal SceneGraph Scene { get; }

    /// <summary>This object's entry in the scene's index of its tag.</summary>
    internal LinkedListNode<SceneObject>? TagNode { get; set; }

    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when <paramref name="obj"/> exists and has not been removed.</summary>
    public static bool IsAlive(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActive();
    }

    public bool CompareTag(string tag) => _tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        var component = ComponentFactory.Create(type);
        Attach(component);
        return component;
    }

    internal void Attach(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
        if (ActiveInHierarchy) Lifecycle.Activate(component);
    }

    internal void RemoveComponentNow(Component component)
    {
        if (!_components.Remove(component)) return;
        Lifecycle.Remove(component, ActiveInHierarchy);
    }

    // ----- component lookups -----

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All components of type T on this object and its descendants, depth first in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
        {
            if (c is T t) list.Add(t);
        }
        foreach (var child in Transform.Children) child.SceneObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>The first component of type T on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls the method <paramref name="method"/> on every component that has one; none is no error.</summary>
    public void SendMessage(string method, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        // Components a handler adds are not called; removed ones end the walk early.
        var count = _components.Count;
        for (var i = 0; i < count && i < _components.Count; i++) MessageCache.Invoke(_components[i], method, argument);
    }

    // ----- scene-wide lookups -----

    /// <summary>The first active object with the tag, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => SceneGraph.Current.FindWithTag(tag);

    /// <summary>Every active object with the tag, in creation order.</summary>
    public static List<SceneObject> FindObjectsWithTag(string tag) => SceneGraph.Current.FindObjectsWithTag(tag);

    /// <summary>The first active root-level or nested object with the name, searched in hierarchy order.</summary>
    public static SceneObject? Find(string name) => SceneGraph.Current.Find(name);

    /// <summary>Every active component of type T in the scene, in hierarchy order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => SceneGraph.Current.FindObjectsOfType<T>();

    // ----- creation and removal -----

    /// <summary>Copies <paramref name="template"/> with all its children and components, under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        Copier.Instantiate(template, parent, null);

    /// <summary>Copies <paramref name="template"/> and places the copy at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Copier.Instantiate(template, parent, (position, rotation));

    /// <summary>Removes the object and its children at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsPrototype) return;
        obj.Scene.QueueDestroy(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component?.SceneObject == null || component.SceneObject.IsDestroyed) return;
        component.SceneObject.Scene.QueueDestroy(component);
    }

    /// <summary>Removes the object and its children now.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.DestroyTree();
        if (!obj.IsPrototype) obj.Transform.Detach();
    }

    public static void DestroyImmediate(Component? component) => component?.SceneObject?.RemoveComponentNow(component);

    private void DestroyTree()
    {
        // Children first, so a parent's OnDestroy still sees nothing half-removed above it.
        for (var i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).SceneObject.DestroyTree();
        var wasActive = ActiveInHierarchy;
        ActiveInHierarchy = false;
        foreach (var c in _components.ToArray()) Lifecycle.Remove(c, wasActive);
        _components.Clear();
        if (!IsPrototype) Scene.Untag(this);
        IsDestroyed = true;
        IsDestroyPending = false;
    }

    internal void OnParentChanged() => RefreshActive();

    /// <summary>Recomputes the effective active state of this subtree and runs the matching callbacks.</summary>
    internal void RefreshActive()
    {
        if (IsPrototype || IsDestroyed) return;
        var parentActive = Transform.Parent?.SceneObject.ActiveInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        if (now)
        {
            // Awake and OnEnable of this object's components before its children's, as for a fresh copy.
            foreach (var c in _components.ToArray()) Lifecycle.Activate(c);
        }
        else
        {
            foreach (var c in _components.ToArray()) Lifecycle.Deactivate(c);
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RefreshActive();
    }

    public override string ToString() => Name;
}
