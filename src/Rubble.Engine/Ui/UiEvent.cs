using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Ui;

/// <summary>
/// A handler named in content: the method <see cref="Method"/> on every component of <see cref="Target"/> that
/// has one. A method with one parameter gets <see cref="Object"/> (the object itself, its transform or its
/// component of the parameter's type), else <see cref="Argument"/> converted to the parameter's type, else the
/// event's own value (a slider's number, a field's text, the pointer event) when its type fits.
/// </summary>
[Serializable]
public sealed class UiAction
{
    public SceneObject? Target;
    public string Method = "";
    /// <summary>A fixed argument as text ("settings", "2", "0.5", "true"), converted to the parameter's type.</summary>
    public string? Argument;
    /// <summary>A fixed object argument.</summary>
    public SceneObject? Object;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Calls the handler; problems are logged, never thrown.</summary>
    public void Invoke(object? value)
    {
        if (!SceneObject.IsAlive(Target))
        {
            Log.Warning($"User-interface action '{Method}': its target object is missing or was removed.");
            return;
        }
        var called = false;
        foreach (var component in Target!.Components.ToArray())
        {
            var method = Methods.GetOrAdd((component.GetType(), Method), static key => Find(key.Item1, key.Item2));
            if (method == null) continue;
            called = true;
            var parameters = method.GetParameters();
            try
            {
                method.Invoke(component, parameters.Length == 0 ? null : [ArgumentFor(parameters[0].ParameterType, value)]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"User-interface action {Method} on '{Target.Name}'");
            }
        }
        if (!called) Log.Warning($"User-interface action '{Method}': no component of '{Target.Name}' has such a method.");
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) return m;
            }
        }
        return null;
    }

    private object? ArgumentFor(Type type, object? value)
    {
        if (Object != null)
        {
            if (type.IsInstanceOfType(Object)) return Object;
            if (type == typeof(Transform)) return Object.Transform;
            if (typeof(Component).IsAssignableFrom(type)) return Object.GetComponent(type);
        }
        if (Argument != null && Convert(Argument, type) is { } converted) return converted;
        if (value != null && type.IsInstanceOfType(value)) return value;
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    private static object? Convert(string text, Type type)
    {
        var c = CultureInfo.InvariantCulture;
        if (type == typeof(string) || type == typeof(object)) return text;
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, c, out var i)) return i;
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, c, out var f)) return f;
        if (type == typeof(bool) && bool.TryParse(text, out var b)) return b;
        if (type.IsEnum && Enum.TryParse(type, text, true, out var e)) return e;
        return null;
    }
}

/// <summary>
/// An event of a widget: the handlers authored in content (<see cref="Actions"/>) and the delegates code adds.
/// <see cref="Clear"/> removes both, so code can replace what a template wired.
/// </summary>
[Serializable]
public class UiEvent
{
    public List<UiAction> Actions = new();
    [NonSerialized] private List<Action>? _listeners;

    /// <summary>Number of content handlers and delegates.</summary>
    public virtual int Count => Actions.Count + (_listeners?.Count ?? 0);

    public void Add(Action listener) => (_listeners ??= new List<Action>()).Add(listener);

    public void Remove(Action listener) => _listeners?.Remove(listener);

    /// <summary>Removes every handler, authored and added.</summary>
    public virtual void Clear()
    {
        Actions.Clear();
        _listeners?.Clear();
    }

    /// <summary>Calls every handler in order: the authored ones, then the added ones.</summary>
    public void Invoke() => InvokeAll(null);

    protected void InvokeAll(object? value)
    {
        foreach (var action in Actions.ToArray()) action.Invoke(value);
        if (_listeners == null) return;
        foreach (var listener in _listeners.ToArray()) Guard(listener);
    }

    protected static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Exception(e, "User-interface event handler");
        }
    }
}

/// <summary>An event that carries a value (a slider's number, a field's text); handlers may take it or not.</summary>
[Serializable]
public sealed class UiEvent<T> : UiEvent
{
    [NonSerialized] private List<Action<T>>? _valueListeners;

    public override int Count => base.Count + (_valueListeners?.Count ?? 0);

    public void Add(Action<T> listener) => (_valueListeners ??= new List<Action<T>>()).Add(listener);

    public void Remove(Action<T> listener) => _valueListeners?.Remove(listener);

    public override void Clear()
    {
        base.Clear();
        _valueListeners?.Clear();
    }

    public void Invoke(T value)
    {
        InvokeAll(value);
        if (_valueListeners == null) return;
        foreach (var listener in _valueListeners.ToArray()) Guard(() => listener(value));
    }
}
