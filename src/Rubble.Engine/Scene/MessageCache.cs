/*
 * Calls a component's method by name, whatever its visibility. Invoke fetches a delegate cached
 * under the component's runtime type and the name; on first use Build finds the method by
 * reflection and compiles a direct call, with Argument fitting the passed value to the parameter.
 * An exception thrown by the handler is logged and does not reach the sender.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Scene;

/// <summary>Named handlers: a method found by name on a component's type, compiled once per type and name.</summary>
internal static class MessageCache
{
    /// <summary>
    /// A null entry records that the type has no usable method of that name, so the search is not
    /// repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, object?>?> Handlers = new();

    public static void Invoke(Component component, string method, object? argument)
    {
        var handler = Handlers.GetOrAdd((component.GetType(), method), static key => Build(key.Item1, key.Item2));
        if (handler == null) return;
        try
        {
            handler(component, argument);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Handler {method} on {component.GetType().Name} of '{component.SceneObject.Name}'");
        }
    }

    private static Action<Component, object?>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The most derived type is searched first, so its method wins over one of the same name in
        // a base class. Going level by level also finds private methods of base classes.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var parameters = m.GetParameters();
                // A method with two or more parameters is passed over and the search goes on.
                if (parameters.Length > 1) continue;
                var c = Expression.Parameter(typeof(Component), "c");
                var a = Expression.Parameter(typeof(object), "a");
                var target = Expression.Convert(c, t);
                Expression call = parameters.Length == 0
                    ? Expression.Call(target, m)
                    : Expression.Call(target, m, Argument(a, parameters[0].ParameterType));
                // The delegate returns nothing, so a handler's return value is dropped.
                return Expression.Lambda<Action<Component, object?>>(call, c, a).Compile();
            }
        }
        return null;
    }

    // A missing or mistyped argument becomes the parameter type's default rather than an exception.
    private static Expression Argument(ParameterExpression a, Type type)
    {
        // For an int parameter, a boxed 5 arrives as 5, while null, "5" or 5f arrives as 0, since
        // no numeric conversion is tried.
        var ok = Expression.TypeIs(a, type);
        return Expression.Condition(ok, Expression.Convert(a, type), Expression.Default(type));
    }
}
