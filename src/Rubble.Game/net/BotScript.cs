using System.Globalization;
using System.Numerics;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Rubble.Game.Net;

/// <summary>
/// One action of a bot: a verb with its argument and options, optionally at a game time (seconds after the bot's
/// player has loaded). In a file: <c>- { at: 2, spawn: Chair, position: [1, 0.5, -6] }</c>; on a command line the
/// same mapping, or a bare verb ("digest").
/// </summary>
public sealed class BotAction(string verb, YamlNode? argument, float? at, Dictionary<string, YamlNode> options, int line)
{
    public string Verb { get; } = verb;
    public YamlNode? Argument { get; } = argument;
    public float? At { get; } = at;
    public int Line { get; } = line;

    /// <summary>The argument as text ("" when there is none).</summary>
    public string Text => Argument is YamlScalarNode s ? s.Value ?? "" : "";

    public float Number(float fallback) => Argument is YamlScalarNode { Value: { Length: > 0 } v } ? BotScript.ToFloat(v, Line) : fallback;

    public Vector3 Vector() => BotScript.ToVector(Argument, Line);

    public Vector3? VectorOption(string name) => options.TryGetValue(name, out var n) ? BotScript.ToVector(n, Line) : null;

    public float NumberOption(string name, float fallback) =>
        options.TryGetValue(name, out var n) && n is YamlScalarNode { Value: { } v } ? BotScript.ToFloat(v, Line) : fallback;

    /// <summary>The count a "wait" asks for under the key, if it names one.</summary>
    public int? Count(string key) =>
        Argument is YamlMappingNode m && m.Children.TryGetValue(new YamlScalarNode(key), out var n) && n is YamlScalarNode { Value: { } v }
            ? (int)BotScript.ToFloat(v, Line) : null;

    public bool Flag(string key) => Argument is YamlMappingNode m && m.Children.ContainsKey(new YamlScalarNode(key));

    public override string ToString() => Verb + (Argument is YamlScalarNode s ? " " + s.Value : "");
}

/// <summary>Reads a bot's timeline: a YAML list of actions, run in order, each when its time has come.</summary>
public static class BotScript
{
    /// <summary>What a bot can do; each verb's argument and options are described in docs/network.md.</summary>
    public static readonly string[] Verbs =
    [
        "move", "look", "swing", "shoot", "aim", "reload", "spawn", "pickup", "drop", "slot", "undo", "wait", "say",
        "digest", "players", "objects", "hit", "log", "fast", "collapse", "quit",
    ];

    private static readonly string[] Options = ["at", "position", "radius", "depth"];

    /// <summary>The actions of a timeline file's text; a <see cref="FormatException"/> names the line of a mistake.</summary>
    public static List<BotAction> Parse(string text)
    {
        var stream = Load(text);
        if (stream.Documents.Count == 0) return [];
        if (stream.Documents[0].RootNode is not YamlSequenceNode list) throw Error(stream.Documents[0].RootNode, "a bot file is a list of actions");
        return list.Children.Select(Action).ToList();
    }

    /// <summary>One action typed as a command: a bare verb or an action's mapping.</summary>
    public static BotAction ParseCommand(string line)
    {
        var stream = Load(line);
        if (stream.Documents.Count == 0) throw new FormatException("an empty command");
        return Action(stream.Documents[0].RootNode);
    }

    private static YamlStream Load(string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new FormatException($"line {e.Start.Line}: {e.Message}");
        }
        return stream;
    }

    private static BotAction Action(YamlNode node)
    {
        var line = (int)node.Start.Line;
        if (node is YamlScalarNode { Value: { } bare }) return new BotAction(CheckVerb(bare, node), null, null, new(), line);
        if (node is not YamlMappingNode map) throw Error(node, "an action is a verb or a mapping such as { spawn: Chair }");
        string? verb = null;
        YamlNode? argument = null;
        float? at = null;
        var options = new Dictionary<string, YamlNode>();
        foreach (var (keyNode, value) in map.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value ?? "";
            if (key == "at") at = ToFloat(((YamlScalarNode)value).Value ?? "", line);
            else if (Options.Contains(key)) options[key] = value;
            else if (verb != null) throw Error(keyNode, $"one verb per action: '{verb}' and '{key}'");
            else
            {
                verb = CheckVerb(key, keyNode);
                argument = value;
            }
        }
        if (verb == null) throw Error(node, "the action names no verb");
        return new BotAction(verb, argument, at, options, line);
    }

    private static string CheckVerb(string verb, YamlNode node) =>
        Verbs.Contains(verb) ? verb : throw Error(node, $"unknown verb '{verb}' (one of: {string.Join(", ", Verbs)})");

    internal static float ToFloat(string text, int line) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"line {line}: '{text}' is no number");

    internal static Vector3 ToVector(YamlNode? node, int line)
    {
        if (node is not YamlSequenceNode { Children.Count: 3 } list) throw new FormatException($"line {line}: expected [x, y, z]");
        float At(int i) => ToFloat(((YamlScalarNode)list.Children[i]).Value ?? "", line);
        return new Vector3(At(0), At(1), At(2));
    }

    private static FormatException Error(YamlNode node, string message) => new($"line {node.Start.Line}: {message}");
}
