using Rubble.Engine.Content;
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
        var drawable = Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Items
            .Where(i => i.Icon != null && i.Object != null && ItemIcons.CanDraw(i.Object)).ToList();
        return GenerateCommand.Run(args, Usage, "drawable catalogue item",
            name => drawable.FirstOrDefault(i => string.Equals(i.ItemName, name, StringComparison.OrdinalIgnoreCase)),
            drawable, Write);
    }

    private static void Write(ItemObject item)
    {
        GenerateCommand.WriteTexture(item.Icon!.Path, ItemIcons.Render(item.Object!).ToPng());
        Console.WriteLine($"wrote {item.Icon.Path}: {item.ItemName}");
    }
}
