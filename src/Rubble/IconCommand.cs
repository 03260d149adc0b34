using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Game.Authoring;
using Rubble.Game.Items;

namespace Rubble;

/// <summary>
/// The icon authoring subcommand: "icon generate [ITEM...]" draws the picture of each named catalogue item (every
/// item whose template has meshes when none is named) and writes it as the PNG its entry's Icon names.
/// </summary>
internal static class IconCommand
{
    public const string Usage = "usage: Rubble icon generate [ITEM...]   (ITEM an item name of the catalogue, e.g. Chair)";

    public static int Run(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0] != "generate")
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var drawable = Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Items
            .Where(i => i.Icon != null && i.Object != null && ItemIcons.CanDraw(i.Object)).ToList();
        var chosen = new List<ItemObject>();
        foreach (var name in args.Skip(1))
        {
            if (drawable.FirstOrDefault(i => string.Equals(i.ItemName, name, StringComparison.OrdinalIgnoreCase)) is not { } item)
            {
                Console.Error.WriteLine($"no drawable catalogue item '{name}'\n{Usage}");
                return 2;
            }
            chosen.Add(item);
        }
        foreach (var item in chosen.Count > 0 ? chosen : drawable) Write(item);
        return 0;
    }

    private static void Write(ItemObject item)
    {
        var file = Assets.FileFor(typeof(Texture), item.Icon!.Path)!;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ItemIcons.Render(item.Object!).ToPng());
        Console.WriteLine($"wrote {item.Icon.Path}: {item.ItemName}");
    }
}
