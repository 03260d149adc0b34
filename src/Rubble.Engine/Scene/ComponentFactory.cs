/*
 * Compiles a checked type's constructor call into a delegate on first request and reuses it for
 * later instances.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Rubble.Engine.Scene;

/// <summary>Creates components of a type known only at run time, through a compiled constructor call.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<Component>> Factories = new();

    /// <summary>
    /// A throwing Build caches nothing, so an unsuitable type is checked and refused again each
    /// time.
    /// </summary>
    public static Component Create(Type type) => Factories.GetOrAdd(type, Build)();

    private static Func<Component> Build(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        // This lookup finds public constructors only; a private parameterless one is refused too.
        if (type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} has no parameterless constructor.");
        return Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(type), typeof(Component))).Compile();
    }
}
