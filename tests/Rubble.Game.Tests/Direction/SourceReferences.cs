using System.Text;
using System.Text.RegularExpressions;

namespace Rubble.Game.Tests.Direction;

/// <summary>One game source file: the folder namespace it declares and its code with comments and the text of
/// string and character literals removed (the code inside an interpolated string's holes stays), and enum bodies
/// emptied, since their members are names, never references.</summary>
public sealed record SourceFile(string Path, string Namespace, string Code)
{
    private static readonly Regex EnumBody = new(@"(\benum\s+\w+(?:\s*:\s*\w+)?\s*)\{[^}]*\}");
    private static readonly Regex NamespaceLine = new(@"^namespace\s+Rubble\.Game\.(\w+)\s*;", RegexOptions.Multiline);

    public static SourceFile Read(string path, string text)
    {
        var code = EnumBody.Replace(CodeText.Strip(text), "$1{}");
        var match = NamespaceLine.Match(code);
        return new SourceFile(path, match.Success ? match.Groups[1].Value : "", code);
    }
}

/// <summary>
/// What one game namespace's files name of another: <c>using Rubble.Game.X</c> lines and other qualified names
/// (<c>Rubble.Game.X.T</c>, <c>X.T</c>), and the top-level types of another namespace named on their own (not as
/// a member after a dot, nor as the name a field, property or parameter declares). Read from the text, so that a
/// reference in a constant or a <c>using</c> line counts too.
/// </summary>
public static class SourceReferences
{
    private static readonly Regex Qualified = new(@"\bRubble\.Game\.(\w+)");
    private static readonly Regex Identifier = new(@"[A-Za-z_]\w*");
    /// <summary>Words after which a type name stands where a declared name would (<c>x as T;</c>, <c>new T { }</c>).</summary>
    private static readonly HashSet<string> Keywords = ["as", "is", "not", "and", "or", "new", "return", "throw", "case", "in", "out", "ref", "await", "else", "yield", "using", "typeof", "nameof", "default"];
    private static readonly Regex TypeDeclaration =
        new(@"\b(?:record\s+struct|record\s+class|class|struct|interface|enum|record|delegate\s+[\w<>?,\[\] ]+?)\s+([A-Za-z_]\w*)");

    /// <summary>Every top-level type name with the namespaces that declare one of that name.</summary>
    public static Dictionary<string, HashSet<string>> TopLevelTypes(IEnumerable<SourceFile> files)
    {
        var types = new Dictionary<string, HashSet<string>>();
        foreach (var file in files)
        foreach (Match m in TypeDeclaration.Matches(file.Code))
        {
            if (Depth(file.Code, m.Index) != 0) continue;
            var name = m.Groups[1].Value;
            if (!types.TryGetValue(name, out var owners)) types[name] = owners = new HashSet<string>();
            owners.Add(file.Namespace);
        }
        return types;
    }

    /// <summary>The other game namespaces <paramref name="file"/> refers to, each with the names that refer.</summary>
    public static Dictionary<string, SortedSet<string>> Of(SourceFile file, IReadOnlyDictionary<string, HashSet<string>> types,
        IReadOnlyCollection<string> namespaces)
    {
        var found = new Dictionary<string, SortedSet<string>>();
        void Add(string ns, string name)
        {
            if (ns == file.Namespace || !namespaces.Contains(ns)) return;
            if (!found.TryGetValue(ns, out var names)) found[ns] = names = new SortedSet<string>();
            names.Add(name);
        }
        foreach (Match m in Qualified.Matches(file.Code)) Add(m.Groups[1].Value, "Rubble.Game." + m.Groups[1].Value);
        foreach (Match m in Identifier.Matches(file.Code))
        {
            if (IsMember(file.Code, m.Index) || IsDeclared(file.Code, m.Index, m.Index + m.Length)) continue;
            var name = m.Value;
            if (namespaces.Contains(name) && FollowedByDot(file.Code, m.Index + name.Length)) Add(name, name + ".");
            else if (types.TryGetValue(name, out var owners) && !owners.Contains(file.Namespace))
                foreach (var ns in owners) Add(ns, name);
        }
        return found;
    }

    private static bool IsMember(string code, int index)
    {
        var i = index - 1;
        while (i >= 0 && char.IsWhiteSpace(code[i])) i--;
        return i >= 0 && code[i] == '.';
    }

    // A declared name follows its type (a name, or "?", ">" or "]" that ends one) and is followed by what ends the
    // declaration or starts its value: "SceneObject? ViewModelManager;", "Screen LoadingScreen => ...".
    private static bool IsDeclared(string code, int start, int end)
    {
        var before = start - 1;
        while (before >= 0 && char.IsWhiteSpace(code[before])) before--;
        if (before < 0) return false;
        var afterType = code[before] is '?' or ']' || code[before] == '>' && (before == 0 || code[before - 1] != '=');
        if (!afterType && !(char.IsLetterOrDigit(code[before]) || code[before] == '_')) return false;
        if (!afterType && Keywords.Contains(code[WordStart(code, before)..(before + 1)])) return false;
        var after = end;
        while (after < code.Length && char.IsWhiteSpace(code[after])) after++;
        if (after >= code.Length) return false;
        return code[after] is ';' or '{' or ',' or ')' || code[after] == '=' && At(code, after + 1) != '=';
    }

    private static int WordStart(string code, int last)
    {
        while (last > 0 && (char.IsLetterOrDigit(code[last - 1]) || code[last - 1] == '_')) last--;
        return last;
    }

    private static char At(string code, int i) => i < code.Length ? code[i] : '\0';

    private static bool FollowedByDot(string code, int index)
    {
        while (index < code.Length && char.IsWhiteSpace(code[index])) index++;
        return index < code.Length && code[index] == '.';
    }

    private static int Depth(string code, int index)
    {
        var depth = 0;
        for (var i = 0; i < index; i++)
            depth += code[i] == '{' ? 1 : code[i] == '}' ? -1 : 0;
        return depth;
    }
}

/// <summary>Removes comments and the text of literals from C# source, keeping line breaks and interpolation holes.</summary>
public static class CodeText
{
    public static string Strip(string text)
    {
        var output = new StringBuilder(text.Length);
        var i = 0;
        while (i < text.Length) i = Code(text, i, output, stopAtBrace: false);
        return output.ToString();
    }

    /// <summary>Copies code from <paramref name="i"/> until the end, or until the brace that closes an interpolation
    /// hole; returns the index after what it read.</summary>
    private static int Code(string text, int i, StringBuilder output, bool stopAtBrace)
    {
        var depth = 0;
        while (i < text.Length)
        {
            var c = text[i];
            var next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '/' && next == '/') i = SkipUntil(text, i, "\n", output);
            else if (c == '/' && next == '*') i = SkipUntil(text, i + 2, "*/", output);
            else if (c == '\'') i = CharLiteral(text, i, output);
            else if (c == '"' || c is '$' or '@' && (next == '"' || next is '$' or '@' && At(text, i + 2) == '"'))
                i = StringLiteral(text, i, output);
            else
            {
                if (c == '{') depth++;
                if (c == '}' && depth-- == 0 && stopAtBrace) return i + 1;
                output.Append(c);
                i++;
            }
        }
        return i;
    }

    private static char At(string text, int i) => i < text.Length ? text[i] : '\0';

    private static int SkipUntil(string text, int i, string end, StringBuilder output)
    {
        var stop = text.IndexOf(end, i, StringComparison.Ordinal);
        var last = stop < 0 ? text.Length : stop + end.Length;
        for (var k = i; k < last; k++) if (text[k] == '\n') output.Append('\n');
        return end == "\n" ? Math.Min(last, text.Length) : last;
    }

    private static int CharLiteral(string text, int i, StringBuilder output)
    {
        var end = text[i + 1] == '\\' ? text.IndexOf('\'', i + 3) : i + 2;
        output.Append("''");
        return end + 1;
    }

    private static int StringLiteral(string text, int i, StringBuilder output)
    {
        var interpolated = false;
        var verbatim = false;
        while (text[i] != '"')
        {
            interpolated |= text[i] == '$';
            verbatim |= text[i] == '@';
            i++;
        }
        output.Append('"');
        i++;
        while (i < text.Length)
        {
            var c = text[i];
            if (!verbatim && c == '\\') i += 2;
            else if (c == '"' && verbatim && At(text, i + 1) == '"') i += 2;
            else if (c == '"') break;
            else if (interpolated && c == '{' && At(text, i + 1) == '{') i += 2;
            else if (interpolated && c == '{')
            {
                output.Append('{');
                i = Code(text, i + 1, output, stopAtBrace: true);
                output.Append('}');
            }
            else
            {
                if (c == '\n') output.Append('\n');
                i++;
            }
        }
        output.Append('"');
        return i + 1;
    }
}
