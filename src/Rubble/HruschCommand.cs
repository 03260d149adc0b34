using System.Globalization;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Scene;
using Rubble.Game.World;

namespace Rubble;

/// <summary>
/// The authoring command "hrusch": reads apartment block files (templates holding a <see cref="HruschGenerator"/>
/// with its anchors), generates each building from its anchors, profile and seed, and writes it back with its
/// blocks. The files are then committed; levels place them as template instances.
/// </summary>
internal static class HruschCommand
{
    public const string Name = "hrusch";

    public const string Usage =
        "usage: Rubble hrusch FILE... [--seed N | --randomize | --clear]\n" +
        "  generates each apartment block file (content/templates/...yaml) from its anchors, profile and seed and writes\n" +
        "  it back; --seed sets the seed first, --randomize draws a new one, --clear removes the blocks";

    private enum Operation { Generate, Randomize, Clear }

    public static int Run(IReadOnlyList<string> args)
    {
        var files = new List<string>();
        var action = Operation.Generate;
        int? seed = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--seed" when i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n):
                    seed = n;
                    i++;
                    break;
                case "--randomize":
                    action = Operation.Randomize;
                    break;
                case "--clear":
                    action = Operation.Clear;
                    break;
                case var a when a.StartsWith('-'):
                    Console.Error.WriteLine($"{Name}: unknown or incomplete option '{a}'\n{Usage}");
                    return 2;
                default:
                    files.Add(args[i]);
                    break;
            }
        }
        if (files.Count == 0 || (seed != null && action != Operation.Generate))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // An authoring tool may draw fresh seeds; the game's own runs stay repeatable.
        if (action == Operation.Randomize) Rng.Seed(Environment.TickCount);
        foreach (var file in files)
        {
            if (!Build(file, action, seed)) return 1;
        }
        return 0;
    }

    private static bool Build(string file, Operation action, int? seed)
    {
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"{Name}: no file '{file}'");
            return false;
        }
        // The copy stays below an inactive object, so that it is edited, never started (a running generator removes itself).
        var authoring = new SceneObject("Authoring");
        authoring.SetActive(false);
        try
        {
            var building = SceneObject.Instantiate(ContentLoader.LoadTemplate(file), authoring.Transform);
            if (building.GetComponent<HruschGenerator>() is not { } generator)
            {
                Console.Error.WriteLine($"{Name}: '{file}' has no {nameof(HruschGenerator)} on its root object");
                return false;
            }
            generator.AdoptBlocks();
            if (seed is { } s) generator.seed = s;
            // A block that could not be made would leave a gap: the file then keeps the building it had.
            if (!AppliedWithoutErrors(generator, action)) return false;
            HruschWriter.Write(generator, file);
            Console.WriteLine($"{file}: {generator.buildingBlocks.Count} blocks, seed {generator.seed}");
            return true;
        }
        finally
        {
            SceneObject.DestroyImmediate(authoring);
        }
    }

    private static bool AppliedWithoutErrors(HruschGenerator generator, Operation action)
    {
        var errors = 0;
        void Count(LogLevel level, string _)
        {
            if (level == LogLevel.Error) errors++;
        }
        Log.Message += Count;
        try
        {
            if (action == Operation.Clear) generator.Clear();
            else if (action == Operation.Randomize) generator.Randomize();
            else if (generator.profile == null) Log.Error($"{generator.SceneObject.Name} names no profile, so there is nothing to generate.");
            else generator.Generate();
        }
        finally
        {
            Log.Message -= Count;
        }
        return errors == 0;
    }
}
