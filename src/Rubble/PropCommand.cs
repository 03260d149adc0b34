/*
 * Builds or takes apart a breakable prop in memory and carries the outcome over to the template's
 * YAML file. Run instantiates the template, lets the prop change itself, then hands it to Rewrite.
 * Rewrite edits the parsed YAML tree instead of serializing the object, so keys outside tags,
 * components and pieces keep their values. Sync pairs file nodes with live objects by position,
 * which requires both trees to have their children in the same order.
 */
using Rubble.Engine.Content;
using Rubble.Engine.Scene;
using Rubble.Engine.Simulation;
using Rubble.Game.World;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rubble;

/// <summary>
/// The prop authoring subcommand: "prop construct PATH" or "prop deconstruct PATH" runs the breakable prop's
/// <see cref="BreakableProp.ConstructProp"/> or <see cref="BreakableProp.DeconstructProp"/> on the template at the
/// asset path and writes what it changed (tags, colliders, the piece list) back into the template's file. Links and
/// anchoring flags are authored by hand afterwards.
/// </summary>
internal static class PropCommand
{
    public const string Usage = "usage: Rubble prop construct|deconstruct TEMPLATE   (an asset path such as Props/Chair)";

    /// <summary>
    /// Entries of these types are dropped from each object's component list on a rewrite; the
    /// convex one alone is added back, where the live object has it.
    /// </summary>
    private static readonly HashSet<string> ColliderTypes = [nameof(BoxCollider), nameof(SphereCollider), nameof(CapsuleCollider), nameof(ConvexMeshCollider)];

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count != 2 || args[0] is not ("construct" or "deconstruct"))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The existence check comes before the load below, so a mistyped path ends in a plain
        // message and exit code 1.
        var file = Assets.FileFor(typeof(SceneObject), args[1])!;
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"no template '{args[1]}' ({file})");
            return 1;
        }
        var prop = SceneObject.Instantiate(Assets.Load<SceneObject>(args[1])).GetComponent<BreakableProp>();
        if (prop == null)
        {
            Console.Error.WriteLine($"'{args[1]}' has no BreakableProp at its root");
            return 1;
        }
        if (args[0] == "construct") prop.ConstructProp();
        else prop.DeconstructProp();
        Rewrite(file, prop);
        Console.WriteLine($"{args[0]}ed {args[1]}: {prop.Pieces.Count} pieces");
        return 0;
    }

    /// <summary>Writes the prop's tags, colliders and pieces into its file, keeping the file's leading comment.</summary>
    private static void Rewrite(string file, BreakableProp prop)
    {
        var text = File.ReadAllText(file);
        var stream = new YamlStream();
        stream.Load(new StringReader(text));
        var root = (YamlMappingNode)stream.Documents[0].RootNode;
        Sync(root, prop.SceneObject);
        SetPieces(Component(root, nameof(BreakableProp))!, prop);
        using var writer = new StringWriter();
        // The parsed tree holds no comments, so the header is copied from the raw text. Copying
        // stops at the first line that does not begin with '#', a blank one included.
        foreach (var line in text.Split('\n').TakeWhile(l => l.StartsWith('#'))) writer.WriteLine(line.TrimEnd('\r'));
        stream.Save(writer, assignAnchors: false);
        // The emitter ends the document with "...": a template file is one document.
        File.WriteAllText(file, writer.ToString().Replace("\n...\n", "\n"));
    }

    // Walks the file's object and the built object side by side: children in order.
    private static void Sync(YamlMappingNode node, SceneObject obj)
    {
        // An instance's children are defined in another file, so there is nothing here to pair
        // them with. The exception leaves Rewrite before it writes, and the file stays as it was.
        if (node.Children.ContainsKey(new YamlScalarNode("template")))
            throw new InvalidOperationException($"'{obj.Name}' is a template instance: prop pieces must be written out in the file");
        // The default tag is expressed by leaving the key out, so a tag that was reset also
        // disappears from the file.
        if (obj.Tag == "Untagged") node.Children.Remove(new YamlScalarNode("tag"));
        else node.Children[new YamlScalarNode("tag")] = new YamlScalarNode(obj.Tag);
        SyncColliders(node, obj);
        if (!node.Children.TryGetValue(new YamlScalarNode("children"), out var children)) return;
        var list = (YamlSequenceNode)children;
        // Stops at the shorter side: with 3 children in the file and 2 on the object, indexes 0
        // and 1 are synced and the third node is left untouched.
        for (var i = 0; i < list.Children.Count && i < obj.Transform.ChildCount; i++)
            Sync((YamlMappingNode)list.Children[i], obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>
    /// Rebuilds the component list as non-colliders in their old order, then at most one convex
    /// collider. For example, BoxCollider and BreakableProp on an object that now has a convex
    /// collider become BreakableProp and ConvexMeshCollider.
    /// </summary>
    private static void SyncColliders(YamlMappingNode node, SceneObject obj)
    {
        var key = new YamlScalarNode("components");
        var components = node.Children.TryGetValue(key, out var c) ? (YamlSequenceNode)c : new YamlSequenceNode();
        var kept = components.Children.Where(n => !ColliderTypes.Contains(TypeOf(n))).ToList();
        if (obj.GetComponent<ConvexMeshCollider>() != null)
            kept.Add(new YamlMappingNode(new YamlScalarNode("type"), new YamlScalarNode(nameof(ConvexMeshCollider))) { Style = YamlDotNet.Core.Events.MappingStyle.Flow });
        // An object left without components loses the key, so no empty list is written.
        if (kept.Count == 0)
        {
            node.Children.Remove(key);
            return;
        }
        node.Children[key] = new YamlSequenceNode(kept) { Style = components.Style };
    }

    /// <summary>
    /// Yields an empty string for an entry without a type, which matches no collider name, so
    /// SyncColliders keeps such an entry.
    /// </summary>
    private static string TypeOf(YamlNode component) =>
        component is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode("type"), out var t) ? ((YamlScalarNode)t).Value ?? "" : "";

    private static YamlMappingNode? Component(YamlMappingNode node, string type) =>
        node.Children.TryGetValue(new YamlScalarNode("components"), out var c)
            ? ((YamlSequenceNode)c).Children.OfType<YamlMappingNode>().FirstOrDefault(m => TypeOf(m) == type)
            : null;

    private static void SetPieces(YamlMappingNode component, BreakableProp prop)
    {
        // The list is built anew and replaces the old one, so pieces the prop no longer has drop
        // out, and a prop without pieces gets an empty list.
        var pieces = new YamlSequenceNode();
        foreach (var piece in prop.Pieces)
        {
            var reference = new YamlScalarNode(PathOf(piece.instance!, prop.SceneObject)) { Tag = "!ref" };
            pieces.Add(new YamlMappingNode(new YamlScalarNode("instance"), reference) { Style = YamlDotNet.Core.Events.MappingStyle.Flow });
        }
        component.Children[new YamlScalarNode("Pieces")] = pieces;
    }

    // "." for the root, else the names down from it.
    private static string PathOf(SceneObject obj, SceneObject root)
    {
        var names = new List<string>();
        // Climbs from the piece towards the root, putting each name in front: Leg below Frame
        // below the root gives "Leg", then "Frame/Leg". The root's own name is left out.
        for (var t = obj.Transform; t != root.Transform && t != null; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return names.Count == 0 ? "." : string.Join('/', names);
    }
}
