/*
 * Checks the icon generator against the catalogue's stored PNG files and against small objects
 * built here. The catalogue tests take their items from the item database and use
 * ItemIcons.CanDraw to pick out those with something to draw. The others render a Box and sample
 * single pixels, comparing channels with each other and with loose limits, so they test shape,
 * shading and transparency without fixing exact colours.
 */
using System.Numerics;
using Rubble.Engine.Content;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Authoring;
using Rubble.Game.Items;
using Rubble.TestSupport;
using Xunit;

namespace Rubble.Game.Tests.Authoring;

public sealed class ItemIconTests : RuntimeTest
{
    private static IEnumerable<ItemObject> Items() => Assets.Load<ObjectDataBase>(ObjectDataBase.AssetPath).Items;

    /// <summary>
    /// Passes names, not items, as test data; the test finds its item again with Single, which
    /// throws if a name is missing or used twice.
    /// </summary>
    public static TheoryData<string> Drawable => new(Items().Where(i => ItemIcons.CanDraw(i.Object!)).Select(i => i.ItemName));

    private static SceneObject Box(string material, Vector3 scale)
    {
        var root = new SceneObject("Thing");
        // The root is inactive, so the pixel tests also show that rendering does not depend on the
        // object being active.
        root.SetActive(false);
        var box = new SceneObject("Box");
        box.Transform.SetParent(root.Transform, false);
        box.Transform.LocalScale = scale;
        box.AddComponent<MeshHolder>().Mesh = Primitives.Create("cube");
        box.AddComponent<MeshRenderer>().Materials.Add(Assets.Load<Material>(material));
        return root;
    }

    [Theory]
    [MemberData(nameof(Drawable))]
    public void TheCommittedIconIsWhatTheGeneratorDrawsFromTheTemplate(string name)
    {
        var item = Items().Single(i => i.ItemName == name);

        var png = ItemIcons.Render(item.Object!).ToPng();

        // The comparison is byte for byte, so a change to the drawing or to the PNG encoding fails
        // here until the stored icons are generated again.
        Assert.True(png.SequenceEqual(File.ReadAllBytes(Assets.FileFor(typeof(Texture), item.Icon!.Path)!)),
            $"{item.Icon!.Path} is not what 'icon generate {name}' draws");
    }

    [Fact]
    public void EveryPropAndToolOfTheCatalogueHasMeshesToDraw()
    {
        // Entities are exempt; an item of another type without drawable meshes is listed by name
        // in the failure.
        var undrawable = Items().Where(i => i.Type != spawnMenuItemType.Entity && !ItemIcons.CanDraw(i.Object!)).Select(i => i.ItemName);

        Assert.Empty(undrawable);
    }

    [Fact]
    public void TheObjectFillsTheMiddleInItsShadedColourOverABackdropThatReachesTheCorners()
    {
        var image = ItemIcons.Render(Box("Props/Red", Vector3.One));

        Assert.Equal((ItemIcons.Size, ItemIcons.Size), (image.Width, image.Height));
        var (r, g, b, _) = image[ItemIcons.Size / 2, ItemIcons.Size / 2];
        Assert.True(r > 2 * g && r > 2 * b && r > 80, $"{r} {g} {b}");
        var corner = image[0, 0];
        Assert.True(corner.R < 60 && corner.B > corner.R, $"{corner}");
        // Faces turned differently to the light are told apart.
        var shades = Enumerable.Range(0, ItemIcons.Size).Select(y => image[ItemIcons.Size / 2, y].R).Where(v => v > 80).Distinct().Count();
        // The shades come from the red channel down the middle column, keeping values above 80 to
        // leave out the dark backdrop; one flat shade over the whole object would give a count of
        // 1.
        Assert.True(shades >= 2);
    }

    [Fact]
    public void ALongThinToolIsLaidAlongTheDiagonalAndDrawnLarger()
    {
        var image = ItemIcons.Render(Box("Props/Red", new Vector3(0.05f, 1, 0.05f)));

        static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 80 && p.R > 2 * p.G;
        var n = ItemIcons.Size;
        Assert.True(Red(image[n / 2, n / 2]));
        // An upright rod would cover this point straight above or below the centre, while a
        // diagonal one leaves it bare.
        Assert.False(Red(image[n / 2, n / 6]));
        // Either diagonal will do: with a size of 60 the points tried would be (10, 10) and (49,
        // 10).
        Assert.True(Red(image[n / 6, n / 6]) || Red(image[n - 1 - n / 6, n / 6]));
    }

    [Fact]
    public void GlassShinesInItsOwnColourOverTheDarkBackdropYetLetsWhatIsBehindItThroughAndNothingToDrawIsTold()
    {
        var pane = Box("Props/Glass", new Vector3(1, 1, 0.02f));
        // Rendered before the red box joins the pane's children, as this image is the baseline for
        // the second one.
        var paneAlone = ItemIcons.Render(pane);
        // Takes only the mesh child out of its own root, so that it can be hung under the pane and
        // drawn with it.
        var behind = Box("Props/Red", new Vector3(0.9f, 0.9f, 0.2f)).Transform.GetChild(0);
        behind.SetParent(pane.Transform, false);
        behind.LocalPosition = new Vector3(0, 0, 0.5f);
        var paneBeforeRed = ItemIcons.Render(pane);
        var n = ItemIcons.Size / 2;

        var (r, g, b, _) = paneAlone[n, n];
        Assert.True(b > 180 && g > 160 && r < b, $"{r} {g} {b}");
        // Red showing through must raise the red channel by more than 3 and lower the blue one,
        // both against the pane alone.
        Assert.True(paneBeforeRed[n, n].R > r + 3 && paneBeforeRed[n, n].B < b, $"{paneBeforeRed[n, n]} and {paneAlone[n, n]}");
        Assert.False(ItemIcons.CanDraw(new SceneObject("Empty")));
    }
}
