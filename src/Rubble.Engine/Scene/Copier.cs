/*
 * Duplicates scene object trees in two passes. CopyTree first builds the objects, transforms and
 * unfilled components, entering each source and its copy in a map; CopyFields then fills the
 * components, using the map to re-point references. The passes cannot be merged, because a field
 * may refer to an object that the walk reaches later. InstantiateAll adds the copies to the
 * current scene and activates them last, while CopyPrototype stops once the fields are filled. The
 * map lives for one call; the compiled field copiers and list factories are kept per type and
 * shared by all calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Rubble.Engine.Scene;

/// <summary>
/// Copies object trees. Every instance field a component type declares is copied, except [NonSerialized] ones:
/// references to objects, transforms and components inside the copied tree point to their copies, references
/// outside stay; lists and arrays are copied element by element, [Serializable] classes are copied deeply,
/// other collections (dictionaries, sets, queues) and delegates are runtime state and keep the copy's own;
/// any other reference (meshes, materials, templates) is shared.
/// </summary>
internal static class Copier
{
    /// <summary>
    /// Keyed by the source's runtime type, which may be a component or a [Serializable] class
    /// reached through a field.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> FieldCopiers = new();
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> ListFactories = new();
    private static readonly MethodInfo ConvertMethod =
        typeof(Copier).GetMethod(nameof(Convert), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>
    /// Value and Reference fields are assigned directly, Skip fields are left out of the compiled
    /// copier, and the rest go through Convert. Elements of lists and arrays are classified the
    /// same way, by their declared element type.
    /// </summary>
    private enum FieldKind { Value, Reference, SceneRef, List, Array, DeepClass, Skip }

    private readonly record struct FieldPlan(FieldInfo Field, FieldKind Kind);

    public static SceneObject Instantiate(SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Cannot copy '{template.Name}': it was removed.");
        return InstantiateAll([template], parent, pose)[0];
    }

    /// <summary>Copies several trees as one: references between them point to the copies (a level's root objects).</summary>
    public static List<SceneObject> InstantiateAll(IReadOnlyList<SceneObject> templates, Transform? parent) =>
        InstantiateAll(templates, parent, null);

    // A pose given for the first copy is in place before the trees wake, so Awake and OnEnable already see it.
    private static List<SceneObject> InstantiateAll(IReadOnlyList<SceneObject> templates, Transform? parent, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var scene = SceneGraph.Current;
        // Keys are compared by identity, so two distinct instances that a class's own Equals calls
        // equal still get separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var roots = new List<SceneObject>(templates.Count);
        foreach (var template in templates)
        {
            var root = CopyTree(template, map, pairs, o => SceneObject.CreateDetached(o, scene));
            if (parent != null) root.Transform.AttachRaw(parent);
            else scene.AddRoot(root);
            roots.Add(root);
        }
        // Fields are filled once every copy exists, so that references can be re-pointed; then the trees wake.
        foreach (var (source, copy) in pairs) CopyFields(source, copy, map);
        // Only Instantiate passes a pose, and always with one template, so roots[0] exists here;
        // an empty template list comes with a null pose.
        if (pose is { } p) roots[0].Transform.SetPositionAndRotation(p.Position, p.Rotation);
        // A separate loop, so that a callback in the first tree already finds the other trees
        // built and filled.
        foreach (var root in roots) root.RefreshActive();
        return roots;
    }

    /// <summary>Copies a template into a new prototype tree (an instance inside another content file).</summary>
    public static SceneObject CopyPrototype(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(template, map, pairs, SceneObject.CreatePrototypeLike);
        foreach (var (source, copy) in pairs) CopyFields(source, copy, map);
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, Dictionary<object, object> map,
        List<(Component, Component)> pairs, Func<SceneObject, SceneObject> create)
    {
        var copy = create(source);
        map[source] = copy;
        // The transform needs its own entry, because a field may hold either the object or its
        // transform.
        map[source.Transform] = copy.Transform;
        var t = source.Transform;
        // Local values keep the tree's shape relative to whatever parent the copy is given.
        copy.Transform.SetLocalRaw(t.LocalPosition, t.LocalRotation, t.LocalScale);
        foreach (var component in source.Components)
        {
            var c = ComponentFactory.Create(component.GetType());
            c.SceneObject = copy;
            copy.AddCopiedComponent(c);
            map[component] = c;
            pairs.Add((component, c));
        }
        foreach (var child in t.Children)
        {
            var childCopy = CopyTree(child.SceneObject, map, pairs, create);
            childCopy.Transform.AttachRaw(copy.Transform);
        }
        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        // PlanFor stops before Behaviour, so the enabled flag is in no field plan. Without this
        // step the copy of a disabled behaviour would keep the default of true and be enabled on
        // activation.
        if (source is Behaviour sb) ((Behaviour)copy).CopyEnabledFrom(sb);
        // The cast selects the overload taking objects; without it this method would call itself
        // without end.
        CopyFields((object)source, copy, map);
    }

    private static void CopyFields(object source, object copy, Dictionary<object, object> map) =>
        FieldCopiers.GetOrAdd(source.GetType(), BuildFieldCopier)(source, copy, map);

    /// <summary>Compiles, once per type, the assignments of every copied field: plain values directly, the rest
    /// through <see cref="Convert"/>.</summary>
    private static Action<object, object, Dictionary<object, object>> BuildFieldCopier(Type type)
    {
        var source = Expression.Parameter(typeof(object), "source");
        var copy = Expression.Parameter(typeof(object), "copy");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var from = Expression.Variable(type, "from");
        var to = Expression.Variable(type, "to");
        var body = new List<Expression> { Expression.Assign(from, Expression.Convert(source, type)), Expression.Assign(to, Expression.Convert(copy, type)) };
        foreach (var plan in PlanFor(type))
        {
            if (plan.Kind == FieldKind.Skip) continue;
            Expression value = Expression.Field(from, plan.Field);
            if (plan.Kind is not (FieldKind.Value or FieldKind.Reference))
            {
                // An int field F compiles to "to.F = from.F" with no boxing, while a
                // List<Transform> field F compiles to "to.F = (List<Transform>)Convert(from.F,
                // List, map)".
                var converted = Expression.Call(ConvertMethod, Expression.Convert(value, typeof(object)), Expression.Constant(plan.Kind), map);
                value = Expression.Convert(converted, plan.Field.FieldType);
            }
            body.Add(Expression.Assign(Expression.Field(to, plan.Field), value));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object, Dictionary<object, object>>>(Expression.Block([from, to], body), source, copy, map).Compile();
    }

    private static object? Convert(object? value, FieldKind kind, Dictionary<object, object> map)
    {
        if (value == null) return null;
        switch (kind)
        {
            case FieldKind.Value:
            case FieldKind.Reference:
                return value;
            case FieldKind.SceneRef:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case FieldKind.List:
            {
                // The new list is not entered in the map, so two fields sharing one list get a
                // list each. For three transforms of which two lie in the copied tree, the result
                // holds two copies and the one original, in the same order.
                var list = (IList)value;
                var result = ListFactories.GetOrAdd(value.GetType(), BuildListFactory)(list.Count);
                var elementKind = KindOf(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) result.Add(Convert(item, elementKind, map));
                return result;
            }
            case FieldKind.Array:
            {
                var array = (Array)value;
                var elementType = value.GetType().GetElementType()!;
                var elementKind = KindOf(elementType);
                // Elements that need no re-pointing are copied in one go instead of being boxed
                // one by one.
                if (elementKind == FieldKind.Value) return array.Clone();
                var result = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++) result.SetValue(Convert(array.GetValue(i), elementKind, map), i);
                return result;
            }
            case FieldKind.DeepClass:
            {
                // An instance reached twice is copied once, so fields that shared it share the
                // copy as well.
                if (map.TryGetValue(value, out var done)) return done;
                // The class needs a parameterless constructor, which may be private. Fields
                // outside the plan keep what that constructor sets.
                var clone = Activator.CreateInstance(value.GetType(), nonPublic: true)!;
                // Entered before its fields are filled, so that an object referring back to itself
                // finds this clone instead of recursing forever.
                map[value] = clone;
                CopyFields(value, clone, map);
                return clone;
            }
            // Reached for elements of kind Skip: an array of delegates keeps its length, but its
            // entries become null.
            default:
                return null;
        }
    }

    /// <summary>A compiled "new List&lt;T&gt;(capacity)" for the list type.</summary>
    private static Func<int, IList> BuildListFactory(Type listType)
    {
        var capacity = Expression.Parameter(typeof(int), "capacity");
        // For List<Transform> this builds "capacity => new List<Transform>(capacity)"; sizing by
        // the source's count avoids regrowth while filling.
        var create = Expression.New(listType.GetConstructor([typeof(int)])!, capacity);
        return Expression.Lambda<Func<int, IList>>(Expression.Convert(create, typeof(IList)), capacity).Compile();
    }

    private static FieldPlan[] PlanFor(Type t)
    {
        var plans = new List<FieldPlan>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection does not return a base class's private fields from a derived type, so each
        // level is asked for its own. Stopping at Behaviour and Component keeps their state, such
        // as the owning object and the update slots, out of the copy.
        for (var x = t; x != null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(object); x = x.BaseType)
        {
            foreach (var f in x.GetFields(flags))
            {
                // Readonly fields cannot be assigned by the compiled code, so the copy keeps the
                // value its constructor made. The backing field of a settable auto-property is an
                // ordinary field here and is copied.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                plans.Add(new FieldPlan(f, KindOf(f.FieldType)));
            }
        }
        return plans.ToArray();
    }

    private static FieldKind KindOf(Type type)
    {
        // Tested first because a string is also enumerable and would otherwise end as Skip. A
        // struct is assigned whole, so references inside it are not re-pointed.
        if (type.IsValueType || type == typeof(string)) return FieldKind.Value;
        // A field declared as object is only looked up in the map: a copied component is
        // re-pointed, and a value the map does not hold stays the same instance, even if it is a
        // list.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type == typeof(object))
            return FieldKind.SceneRef;
        if (type.IsArray) return FieldKind.Array;
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return FieldKind.List;
        if (typeof(Delegate).IsAssignableFrom(type)) return FieldKind.Skip;
        // Dictionaries and similar collections carry [Serializable] themselves, so enumerables are
        // excluded here and fall to Skip below. The attribute must be on the declared type itself;
        // one on a base class does not count.
        if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(type)) return FieldKind.DeepClass;
        if (typeof(IEnumerable).IsAssignableFrom(type)) return FieldKind.Skip;
        return FieldKind.Reference;
    }
}
