namespace Rubble.Engine.Scene;

/// <summary>A part of a scene object's behaviour or data. Fields are copied with the object (see <see cref="Copier"/>).</summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    [NonSerialized] private SceneObject? _sceneObject;

    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
        internal set => _sceneObject = value;
    }

    /// <summary>True once the component has been attached to an object.</summary>
    public bool IsAttached => _sceneObject != null;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Removed from its object, or its object removed.</summary>
    public bool IsDestroyed { get; internal set; }

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public void SendMessage(string method, object? argument = null) => SceneObject.SendMessage(method, argument);

    /// <summary>True when the component exists, is attached and neither it nor its object has been removed.</summary>
    public static bool IsAlive(Component? component) =>
        component is { IsDestroyed: false, _sceneObject.IsDestroyed: false };
}
