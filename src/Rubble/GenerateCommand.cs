using Rubble.Engine.Content;
using Rubble.Engine.Rendering;

namespace Rubble;

/// <summary>
/// The shape the authoring subcommands share: "generate [NAME...]" makes the named things (all of them when none is
/// named) and writes each into the content folder; a wrong verb or an unknown name prints why and the
/// usage, and exits 2 before anything is written.
/// </summary>
internal static class GenerateCommand
{
    /// <summary>Runs the subcommand; its exit code.</summary>
    /// <param name="args">The words after the subcommand's name.</param>
    /// <param name="usage">Printed after a wrong verb or name.</param>
    /// <param name="what">The kind of thing, for the message about a name that is none ("surface texture").</param>
    /// <param name="find">The thing of a name, or null.</param>
    /// <param name="all">What is made when no name is given.</param>
    /// <param name="write">Makes one thing and writes its file.</param>
    public static int Run<T>(IReadOnlyList<string> args, string usage, string what, Func<string, T?> find,
        IEnumerable<T> all, Action<T> write) where T : class
    {
        if (args.Count == 0 || args[0] != "generate")
        {
            Console.Error.WriteLine(usage);
            return 2;
        }
        var chosen = new List<T>();
        foreach (var name in args.Skip(1))
        {
            if (find(name) is not { } thing)
            {
                Console.Error.WriteLine($"no {what} '{name}'\n{usage}");
                return 2;
            }
            chosen.Add(thing);
        }
        foreach (var thing in chosen.Count > 0 ? chosen : all) write(thing);
        return 0;
    }

    /// <summary>Writes the PNG where the texture of that content path is read from.</summary>
    public static void WriteTexture(string path, byte[] png)
    {
        var file = Assets.FileFor(typeof(Texture), path)!;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, png);
    }
}
