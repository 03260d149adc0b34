using System.Numerics;
using Rubble.Engine.Scene;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rubble.Engine.Content;

/// <summary>
/// Builds prototypes from YAML content files. An object is a mapping with the keys name, tag, layer, active,
/// position, rotation (Euler degrees), scale, components (a list of mappings with "type" and field values) and
/// children; or an instance of a template, "template: Path", whose other keys override the copy (components of a
/// type it already has get their fields set, others are added; children are added) and whose "set" mapping
/// overrides descendants by path. Values: numbers, strings, booleans, [x, y, z] vectors, colours as [r, g, b, a]
/// or "#RRGGBB", lists, enum names, mappings for plain classes, "!ref Path" for an object of the same file
/// ("." is a template's root; in a level the path starts with a root's name), and asset paths for asset fields.
/// </summary>
public static class ContentLoader
{
    // The templates being read on this thread's call stack, to catch a template that contains itself; loading threads
    // and the main thread read templates at the same time.
    [ThreadStatic] private static HashSet<string>? _loading;

    private static HashSet<string> Loading => _loading ??= new HashSet<string>();

    private static readonly HashSet<string> ObjectKeys =
        ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children", "template", "set"];

    /// <summary>Reads a template file into one inactive prototype tree.</summary>
    public static SceneObject LoadTemplate(string file)
    {
        var full = Path.GetFullPath(file);
        if (!Loading.Add(full)) throw new ContentException(Assets.DisplayPath(file), 1, 1, "the template contains an instance of itself");
        try
        {
            var ctx = new FileContext(file);
            var root = ParseRoot(ctx);
            var mapping = ctx.Expect<YamlMappingNode>(root, "a mapping describing the template's root object");
            var obj = BuildObject(mapping, ctx);
            ctx.ResolveReferences(path => path == "." ? obj : obj.Transform.Find(path)?.SceneObject);
            return obj;
        }
        finally
        {
            Loading.Remove(full);
        }
    }

    /// <summary>Reads a level file ("objects:" followed by the root objects) into prototype trees, in file order;
    /// a cancelled read stops between two parser events or root objects.</summary>
    public static List<SceneObject> LoadLevel(string file, CancellationToken cancel = default)
    {
        var ctx = new FileContext(file);
        var root = ctx.Expect<YamlMappingNode>(ParseRoot(ctx, cancel), "a mapping with an 'objects' list");
        var roots = new List<SceneObject>();
        foreach (var (key, value) in root.Children)
        {
            var name = ctx.Scalar(key);
            if (name != "objects") throw ctx.Error(key, $"unknown key '{name}' (expected 'objects')");
            foreach (var item in ctx.Expect<YamlSequenceNode>(value, "a list of objects").Children)
            {
                cancel.ThrowIfCancellationRequested();
                roots.Add(BuildObject(ctx.Expect<YamlMappingNode>(item, "an object mapping"), ctx));
            }
        }
        ctx.ResolveReferences(path =>
        {
            var slash = path.IndexOf('/');
            var first = slash < 0 ? path : path[..slash];
            var top = roots.Find(r => r.Name == first);
            if (top == null || slash < 0) return top;
            return top.Transform.Find(path[(slash + 1)..])?.SceneObject;
        });
        return roots;
    }

    /// <summary>Reads an asset file: a mapping of field names to values for an instance of <paramref name="type"/>
    /// (or of the type its "type" key names, which must derive from it).</summary>
    public static Asset LoadAsset(Type type, string file)
    {
        var ctx = new FileContext(file);
        var mapping = ctx.Expect<YamlMappingNode>(ParseRoot(ctx), $"a mapping of {type.Name} fields");
        var concrete = type;
        if (mapping.Children.TryGetValue(new YamlScalarNode("type"), out var typeNode))
        {
            concrete = ctx.ResolveType(typeNode, type);
        }
        if (concrete.IsAbstract) throw ctx.Error(mapping, $"{type.Name} is abstract: name the concrete type with 'type:'");
        var asset = (Asset)(Activator.CreateInstance(concrete, nonPublic: true)
                            ?? throw ctx.Error(mapping, $"cannot create {concrete.Name}"));
        ValueReader.SetFields(asset, mapping, ctx, skip: "type");
        ctx.ResolveReferences(_ => null);
        return asset;
    }

    private static YamlNode ParseRoot(FileContext ctx, CancellationToken cancel = default)
    {
        string text;
        try
        {
            text = File.ReadAllText(ctx.File);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(ctx.DisplayName, 0, 0, $"cannot read the file: {e.Message}");
        }
        var stream = new YamlStream();
        var parser = new PositionTrackingParser(new Parser(new StringReader(text)), cancel);
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            throw new ContentException(ctx.DisplayName, (int)e.Start.Line, (int)e.Start.Column, e.Message);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            // The scanner throws these for some malformed flow collections, without a position: name the place
            // where reading stopped.
            throw new ContentException(ctx.DisplayName, (int)parser.LastEnd.Line, (int)parser.LastEnd.Column,
                $"malformed YAML after this point: {e.Message}");
        }
        if (stream.Documents.Count == 0) throw new ContentException(ctx.DisplayName, 1, 1, "the file is empty");
        return stream.Documents[0].RootNode;
    }

    /// <summary>Remembers where the last event read ended, for errors that come without a position; stops the read
    /// once it is cancelled.</summary>
    private sealed class PositionTrackingParser(IParser inner, CancellationToken cancel) : IParser
    {
        public Mark LastEnd { get; private set; } = Mark.Empty;

        public YamlDotNet.Core.Events.ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            cancel.ThrowIfCancellationRequested();
            if (inner.Current != null) LastEnd = inner.Current.End;
            return inner.MoveNext();
        }
    }

    private static SceneObject BuildObject(YamlMappingNode node, FileContext ctx)
    {
        SceneObject obj;
        if (node.Children.TryGetValue(new YamlScalarNode("template"), out var templateNode))
        {
            var path = ctx.Scalar(templateNode);
            SceneObject template;
            try
            {
                template = Assets.Load<SceneObject>(path);
            }
            catch (AssetNotFoundException e)
            {
                throw ctx.Error(templateNode, e.Message);
            }
            obj = Copier.CopyPrototype(template);
        }
        else
        {
            obj = SceneObject.CreatePrototype("Object");
        }
        ApplyObject(obj, node, ctx);
        return obj;
    }

    private static void ApplyObject(SceneObject obj, YamlMappingNode node, FileContext ctx)
    {
        foreach (var (keyNode, value) in node.Children)
        {
            var key = ctx.Scalar(keyNode);
            switch (key)
            {
                case "template":
                    break;
                case "name":
                    obj.Name = ctx.Scalar(value);
                    break;
                case "tag":
                    obj.Tag = ctx.Scalar(value);
                    break;
                case "layer":
                    var layer = (int)ValueReader.Read(value, typeof(int), ctx)!;
                    if (layer is < 0 or > 31) throw ctx.Error(value, "a layer from 0 to 31");
                    obj.Layer = layer;
                    break;
                case "active":
                    obj.SetActiveRaw((bool)ValueReader.Read(value, typeof(bool), ctx)!);
                    break;
                case "position":
                    obj.Transform.LocalPosition = (Vector3)ValueReader.Read(value, typeof(Vector3), ctx)!;
                    break;
                case "rotation":
                    obj.Transform.LocalRotation = (Quaternion)ValueReader.Read(value, typeof(Quaternion), ctx)!;
                    break;
                case "scale":
                    obj.Transform.LocalScale = (Vector3)ValueReader.Read(value, typeof(Vector3), ctx)!;
                    break;
                case "components":
                    foreach (var item in ctx.Expect<YamlSequenceNode>(value, "a list of components").Children)
                        ApplyComponent(obj, ctx.Expect<YamlMappingNode>(item, "a component mapping with 'type'"), ctx);
                    break;
                case "children":
                    foreach (var item in ctx.Expect<YamlSequenceNode>(value, "a list of child objects").Children)
                    {
                        var child = BuildObject(ctx.Expect<YamlMappingNode>(item, "a child object mapping"), ctx);
                        child.Transform.AttachRaw(obj.Transform);
                    }
                    break;
                case "set":
                    foreach (var (pathNode, overrides) in ctx.Expect<YamlMappingNode>(value, "a mapping of descendant paths to overrides").Children)
                    {
                        var path = ctx.Scalar(pathNode);
                        var target = obj.Transform.Find(path)?.SceneObject
                                     ?? throw ctx.Error(pathNode, $"'{obj.Name}' has no descendant '{path}'");
                        ApplyObject(target, ctx.Expect<YamlMappingNode>(overrides, "a mapping of overrides"), ctx);
                    }
                    break;
                default:
                    throw ctx.Error(keyNode, $"unknown key '{key}' (expected one of {string.Join(", ", ObjectKeys)})");
            }
        }
    }

    private static void ApplyComponent(SceneObject obj, YamlMappingNode node, FileContext ctx)
    {
        if (!node.Children.TryGetValue(new YamlScalarNode("type"), out var typeNode))
            throw ctx.Error(node, "a component needs 'type'");
        var type = ctx.ResolveType(typeNode, typeof(Component));
        if (type.IsAbstract) throw ctx.Error(typeNode, $"component type '{type.Name}' is abstract");
        var component = obj.GetComponent(type);
        if (component == null || component.GetType() != type)
        {
            component = ComponentFactory.Create(type);
            component.SceneObject = obj;
            obj.AddCopiedComponent(component);
        }
        ValueReader.SetFields(component, node, ctx, skip: "type");
    }
}
