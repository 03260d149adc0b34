/*
 * Turns parsed YAML nodes into typed .NET values and writes them into objects by reflection.
 * SetFields matches each mapping key to a field or property and passes the value through Assign,
 * which either reads it at once with Read or, for a "!ref" tag, stores a setter in the
 * FileContext. Read picks a conversion by target type and comes back to Assign for list items and
 * to SetFields for nested mappings. Once the file's objects exist, ResolveReferences must be
 * called to run the stored setters; until then those targets keep their default values. Bad input
 * is reported through FileContext.Error with the node's line and column.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rubble.Engine.Scene;
using YamlDotNet.RepresentationModel;

namespace Rubble.Engine.Content;

/// <summary>The file being read: its name for errors and the object references waiting for the whole file.</summary>
internal sealed class FileContext(string file)
{
    /// <summary>
    /// Filled while values are read and walked once by ResolveReferences. Each entry keeps its
    /// node, so a failure found late still points at the right line.
    /// </summary>
    private readonly List<(YamlNode Node, string Path, Type Type, Action<object?> Assign)> _references = new();

    public string File { get; } = file;

    public string DisplayName { get; } = Assets.DisplayPath(file);

    public ContentException Error(YamlNode node, string message) =>
        new(DisplayName, (int)node.Start.Line, (int)node.Start.Column, message);

    public T Expect<T>(YamlNode node, string what) where T : YamlNode =>
        node as T ?? throw Error(node, $"expected {what}");

    /// <summary>
    /// A scalar without a value comes back as an empty string, so callers need no null check; a
    /// list or mapping is an error.
    /// </summary>
    public string Scalar(YamlNode node) => Expect<YamlScalarNode>(node, "a single value").Value ?? "";

    /// <summary>The type a "type:" value names, deriving from <paramref name="baseType"/>; an error names the line.</summary>
    public Type ResolveType(YamlNode node, Type baseType)
    {
        var name = Scalar(node);
        try
        {
            return ContentTypes.Resolve(name, baseType) ?? throw Error(node, $"unknown {(baseType == typeof(Component) ? "component" : baseType.Name)} type '{name}'");
        }
        catch (InvalidOperationException e)
        {
            // The exception carries no place in the file, so it is raised again with the node's
            // position.
            throw Error(node, e.Message);
        }
    }

    public void AddReference(YamlNode node, string path, Type type, Action<object?> assign) =>
        _references.Add((node, path, type, assign));

    /// <summary>Points every "!ref" at its object, now that the file's objects exist.</summary>
    public void ResolveReferences(Func<string, SceneObject?> find)
    {
        // Entries run in the order they were read, and the first failure stops the loop with the
        // earlier ones already assigned. The list is not cleared, so a second call would assign
        // everything again.
        foreach (var (node, path, type, assign) in _references)
        {
            var target = find(path) ?? throw Error(node, $"no object '{path}' in this file");
            // A field typed object receives the SceneObject itself. Component types are looked up
            // on the found object, and a missing one is an error, not a null.
            if (type == typeof(SceneObject) || type == typeof(object)) assign(target);
            else if (type == typeof(Transform)) assign(target.Transform);
            else assign(target.GetComponent(type) ?? throw Error(node, $"'{path}' has no {type.Name}"));
        }
    }
}

/// <summary>Reads YAML values into typed field values.</summary>
internal static class ValueReader
{
    private const BindingFlags MemberFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Sets the fields (or public properties) named by the mapping's keys on <paramref name="target"/>.</summary>
    public static void SetFields(object target, YamlMappingNode mapping, FileContext ctx, string? skip = null)
    {
        foreach (var (keyNode, valueNode) in mapping.Children)
        {
            var name = ctx.Scalar(keyNode);
            // The caller handles this key itself. The match is exact, so a key in other casing is
            // treated as a field name.
            if (name == skip) continue;
            var member = FindMember(target.GetType(), name)
                         ?? throw ctx.Error(keyNode, $"{target.GetType().Name} has no field '{name}'");
            switch (member)
            {
                case FieldInfo f:
                    // The setter is a delegate because a "!ref" value runs it only after the whole
                    // file is built; other values run it immediately.
                    Assign(valueNode, f.FieldType, ctx, v => f.SetValue(target, v));
                    break;
                case PropertyInfo p:
                    Assign(valueNode, p.PropertyType, ctx, v => p.SetValue(target, v));
                    break;
            }
        }
    }

    // Public fields, [Serialized] private fields and public settable properties, exact name first.
    private static MemberInfo? FindMember(Type type, string name)
    {
        MemberInfo? caseInsensitive = null;
        // Walks from the most derived class up, one level at a time, because reflection on a
        // derived type does not return the private fields of its bases. An exact match returns at
        // once, even from a base class. A match that differs only in case is just remembered, the
        // most derived one first: for key "speed", a base field "speed" wins over a derived
        // "Speed".
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(MemberFlags | BindingFlags.DeclaredOnly))
            {
                // Readonly fields are passed over, and a non-public field counts only with the
                // Serialized attribute.
                if (f.IsInitOnly || !(f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))) continue;
                if (f.Name == name) return f;
                if (caseInsensitive == null && string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) caseInsensitive = f;
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                // Needs a public setter; indexers are left out because a key cannot supply their
                // arguments.
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                if (p.Name == name) return p;
                if (caseInsensitive == null && string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) caseInsensitive = p;
            }
        }
        return caseInsensitive;
    }

    private static void Assign(YamlNode node, Type type, FileContext ctx, Action<object?> assign)
    {
        if (IsReference(node))
        {
            // Checking the type now lets ResolveReferences assume a SceneObject, a Transform, a
            // component type or object.
            if (!IsSceneReference(type)) throw ctx.Error(node, $"!ref given for a field of type {type.Name}");
            ctx.AddReference(node, ctx.Scalar(node), type, assign);
            return;
        }
        assign(Read(node, type, ctx));
    }

    private static bool IsReference(YamlNode node) => !node.Tag.IsEmpty && node.Tag.Value == "!ref";

    private static bool IsSceneReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type) || type == typeof(object);

    /// <summary>
    /// Only unquoted text counts as null, so a quoted "null" or "~" stays a string.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Value: null or "" or "~" or "null", Style: YamlDotNet.Core.ScalarStyle.Plain };

    /// <summary>
    /// The node's own tag is not examined here; "!ref" is caught by Assign before this is reached.
    /// The order of the tests matters, since the later ones accept broader kinds of type.
    /// </summary>
    public static object? Read(YamlNode node, Type type, FileContext ctx)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null) return IsNull(node) ? null : Read(node, underlying, ctx);
        // Comes before the null test, so an unquoted null in a string field gives the text "null",
        // and an empty value gives an empty string.
        if (type == typeof(string)) return ctx.Scalar(node);
        if (type == typeof(bool))
        {
            var s = ctx.Scalar(node);
            if (bool.TryParse(s, out var b)) return b;
            throw ctx.Error(node, $"expected true or false, found '{s}'");
        }
        if (type.IsEnum) return ReadEnum(node, type, ctx);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(node, type, ctx);
        if (type == typeof(Vector2)) { var v = Floats(node, ctx, 2, 2); return new Vector2(v[0], v[1]); }
        if (type == typeof(Vector3)) { var v = Floats(node, ctx, 3, 3); return new Vector3(v[0], v[1], v[2]); }
        if (type == typeof(Vector4)) { var v = Floats(node, ctx, 4, 4); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (type == typeof(Quaternion))
        {
            var v = Floats(node, ctx, 3, 4, "three Euler angles or a quaternion [x, y, z, w]");
            // Three numbers are Euler angles; four are normalised, so [0, 0, 0, 2] becomes (0, 0,
            // 0, 1).
            return v.Length == 3 ? Euler.ToQuaternion(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Color)) return ReadColor(node, ctx);
        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            var sequence = ctx.Expect<YamlSequenceNode>(node, $"a list of {element.Name}");
            // Created at full length so each item has its slot from the start; a "!ref" item's
            // slot holds the default until it is resolved.
            var array = Array.CreateInstance(element, sequence.Children.Count);
            FillList(sequence, element, ctx, (i, v) => array.SetValue(v, i));
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var sequence = ctx.Expect<YamlSequenceNode>(node, $"a list of {element.Name}");
            var list = (IList)Activator.CreateInstance(type)!;
            // A list can only be set at indexes it already has, so it is first filled to its final
            // count. Value types need a real default instance, because adding null to such a list
            // throws.
            var placeholder = element.IsValueType ? Activator.CreateInstance(element) : null;
            for (var i = 0; i < sequence.Children.Count; i++) list.Add(placeholder);
            FillList(sequence, element, ctx, (i, v) => list[i] = v);
            return list;
        }
        // Arrays and lists were handled above, so an empty value there is an error and not null.
        if (IsNull(node) && !type.IsValueType) return null;
        if (type == typeof(SceneObject)) return LoadAsset(node, type, ctx);
        if (type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            throw ctx.Error(node, $"a {type.Name} field takes '!ref Path' to an object of this file");
        // Any scalar still unhandled is taken as an asset path. A mapping given for an asset type
        // also goes this way and fails in Scalar with "expected a single value".
        if (typeof(Asset).IsAssignableFrom(type) || Assets.FileFor(type, "x") != null || node is YamlScalarNode)
            return LoadAsset(node, type, ctx);
        if (node is YamlMappingNode mapping)
        {
            // Allows a non-public parameterless constructor. A struct is boxed here, and
            // reflection fills that same box.
            var value = Activator.CreateInstance(type, nonPublic: true) ?? throw ctx.Error(node, $"cannot create {type.Name}");
            SetFields(value, mapping, ctx);
            return value;
        }
        throw ctx.Error(node, $"expected a value of type {type.Name}");
    }

    private static object LoadAsset(YamlNode node, Type type, FileContext ctx)
    {
        var path = ctx.Scalar(node);
        try
        {
            return Assets.Load(type, path);
        }
        catch (AssetNotFoundException e)
        {
            // Only a missing asset gets this file's position; other load failures pass through
            // unchanged.
            throw ctx.Error(node, e.Message);
        }
    }

    // Items that are "!ref" are filled in once the whole file is built.
    private static void FillList(YamlSequenceNode sequence, Type element, FileContext ctx, Action<int, object?> set)
    {
        for (var i = 0; i < sequence.Children.Count; i++)
        {
            // The loop variable is shared by all the delegates. Without this copy, a "!ref" at
            // index 1 of 3 would be stored later at index 3.
            var index = i;
            Assign(sequence.Children[i], element, ctx, v => set(index, v));
        }
    }

    private static object ReadNumber(YamlNode node, Type type, FileContext ctx)
    {
        var s = ctx.Scalar(node);
        try
        {
            // Parses wide, then narrows to the field's type: "300" for a byte parses as a long,
            // overflows in ChangeType and is reported below. "2.5" for an int already fails in
            // long.Parse. The invariant culture keeps the decimal point the same on every machine.
            return Convert.ChangeType(
                type == typeof(float) || type == typeof(double) || type == typeof(decimal)
                    ? double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : long.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture),
                type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException)
        {
            throw ctx.Error(node, $"expected a number of type {type.Name}, found '{s}'");
        }
    }

    private static object ReadEnum(YamlNode node, Type type, FileContext ctx)
    {
        var s = ctx.Scalar(node);
        // TryParse accepts any number that fits, so IsDefined checks names, while plain integers
        // pass even without a named member. A combination such as "A, B" is refused unless its
        // combined value is itself defined.
        if (Enum.TryParse(type, s, ignoreCase: true, out var value) && (Enum.IsDefined(type, value!) || long.TryParse(s, out _)))
            return value!;
        throw ctx.Error(node, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found '{s}'");
    }

    private static float[] Floats(YamlNode node, FileContext ctx, int min, int max, string? what = null)
    {
        what ??= min == max ? $"a list of {min} numbers" : $"a list of {min} to {max} numbers";
        if (node is YamlScalarNode scalar && min == max)
        {
            // One number stands for all components: "scale: 2".
            var one = (float)ReadNumber(scalar, typeof(float), ctx);
            return Enumerable.Repeat(one, min).ToArray();
        }
        var sequence = node as YamlSequenceNode;
        // Also rejects a mapping, and a single number where the count may vary, since it would not
        // say how many components to fill.
        if (sequence == null || sequence.Children.Count < min || sequence.Children.Count > max) throw ctx.Error(node, $"expected {what}");
        return sequence.Children.Select(c => (float)ReadNumber(c, typeof(float), ctx)).ToArray();
    }

    private static Color ReadColor(YamlNode node, FileContext ctx)
    {
        if (node is YamlScalarNode scalar)
        {
            if (Color.TryParseHex(scalar.Value ?? "", out var c)) return c;
            throw ctx.Error(node, $"expected a colour '#RRGGBB', '#RRGGBBAA' or [r, g, b, a], found '{scalar.Value}'");
        }
        var v = Floats(node, ctx, 3, 4, "a colour [r, g, b] or [r, g, b, a] with values from 0 to 1");
        // Three components mean opaque: [1, 0.5, 0] gets alpha 1.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }
}
