using System.Numerics;
using Rubble.Engine;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;

namespace Rubble.Game.World;

/// <summary>
/// Assembles a multi-storey panel apartment block from ready-made blocks. Its direct children are the anchors, one per
/// column of the facade, each named for the kind of block it stacks along its own z axis ("Balcony", "Doorway",
/// "WindowSmall", "WindowBig", "WindowTall", "SolidBlock", "Roof"); the profile gives the storeys and the choices, and
/// the seed makes the random choice of balconies and their colours repeat. It is an authoring tool: the executable's
/// "hrusch" command generates a building and writes it into its content file, and while the game runs the generator
/// removes itself and the blocks stay, as the structures they are.
/// </summary>
public sealed class HruschGenerator : Behaviour
{
    /// <summary>Where the block templates are: a block named Doorway is the template "BuildingParts/Hrusch/Doorway".</summary>
    public const string BlockFolder = "BuildingParts/Hrusch/";

    /// <summary><see cref="Randomize"/> draws seeds from 0 up to this, not included.</summary>
    public const int SeedCount = 32767;

    public const string RoofAnchor = "Roof";

    /// <summary>Carried for content; nothing reads it.</summary>
    public int instanceID;

    /// <summary>The building's parameters; without one, generating does nothing.</summary>
    public HruschProfile? profile;

    /// <summary>The same seed and anchors give the same building.</summary>
    public int seed;

    /// <summary>The blocks of the last generation, removed by the next.</summary>
    public List<SceneObject> buildingBlocks = new();

    public override void Awake() => SceneObject.Destroy(this);

    /// <summary>
    /// Replaces the building: storey by storey, and within a storey anchor by anchor in child order, at most one block
    /// as a child of the anchor, at height <see cref="HruschProfile.FloorHeight"/> × storey; the roof once, on top of the
    /// last storey, at the first "Roof" anchor. Every random draw comes from one generator seeded with <see cref="seed"/>,
    /// in that order.
    /// </summary>
    public void Generate()
    {
        if (profile == null) return;
        Clear();
        var random = new SplitMix64((uint)seed);
        var anchors = Transform.Children.ToArray();
        var roofPlaced = false;
        for (var floor = 0; floor < profile.floors; floor++)
        {
            for (var index = 0; index < anchors.Length; index++)
            {
                var anchor = anchors[index];
                if (anchor.SceneObject.Name == RoofAnchor)
                {
                    if (roofPlaced) continue;
                    roofPlaced = true;
                    if (profile.Roof.Length > 0) Place(profile.Roof, anchor, index, profile.floors);
                    continue;
                }
                if (anchor.SceneObject.Name == "Balcony" || (floor > 0 && anchor.SceneObject.Name == "WindowBig" && profile.balconiesAfterBigWindow))
                {
                    PlaceBalcony(anchor, index, floor, ref random);
                    continue;
                }
                if (BlockFor(anchor.SceneObject.Name, floor) is { } block) Place(block, anchor, index, floor);
            }
        }
    }

    /// <summary>A new seed from the game's general random numbers, then <see cref="Generate"/>.</summary>
    public void Randomize()
    {
        seed = Rng.Range(0, SeedCount);
        Generate();
    }

    /// <summary>Removes the blocks of the last generation at once; blocks removed by hand are skipped.</summary>
    public void Clear()
    {
        foreach (var block in buildingBlocks)
        {
            if (SceneObject.IsAlive(block)) SceneObject.DestroyImmediate(block);
        }
        buildingBlocks.Clear();
    }

    /// <summary>
    /// Takes the children of the anchors as the blocks of the last generation: a building read back from its content
    /// file, which holds the blocks but not this list, regenerates in place instead of adding a second building.
    /// </summary>
    public void AdoptBlocks()
    {
        buildingBlocks.Clear();
        foreach (var anchor in Transform.Children)
        {
            foreach (var block in anchor.Children) buildingBlocks.Add(block.SceneObject);
        }
    }

    /// <summary>"HruschA.3.2.WindowSmall" for the block WindowSmall of anchor 3 on storey 2 of the building HruschA:
    /// unique in the building, so that the blocks of a column, which share their x position, get different ids.</summary>
    public string BlockName(int anchor, int floor, string block) => $"{SceneObject.Name}.{anchor}.{floor}.{block}";

    /// <summary>The block a name-given kind of anchor stacks on a storey; null for no block.</summary>
    private string? BlockFor(string anchor, int floor) => anchor switch
    {
        "Doorway" => floor == 0 ? "Doorway" : profile!.blockAboveDoorway,
        "WindowSmall" or "WindowBig" or "WindowTall" or "SolidBlock" => anchor,
        _ => null,
    };

    /// <summary>A balcony: its block drawn first, then its colour, which goes into the third material of its renderer.</summary>
    private void PlaceBalcony(Transform anchor, int index, int floor, ref SplitMix64 random)
    {
        var p = profile!;
        // Both draws happen whatever the lists hold, so that the draws after them stay the same.
        var choice = random.NextIndex(Math.Max(1, p.balconies.Count));
        var colour = random.NextIndex(Math.Max(1, p.balconyColors.Count));
        if (p.balconies.Count == 0)
        {
            Log.Error($"{SceneObject.Name}: the profile '{p.Path}' names no balconies, so its balcony columns stay empty.");
            return;
        }
        if (Place(p.balconies[choice], anchor, index, floor) is not { } block) return;
        var renderer = block.GetComponent<Renderer>();
        if (p.balconyColors.Count == 0 || renderer == null || renderer.Materials.Count < 3)
        {
            Log.Error($"{block.Name}: a balcony needs a renderer with three materials and the profile colours to choose among.");
            return;
        }
        renderer.Materials[2] = p.balconyColors[colour];
    }

    private SceneObject? Place(string name, Transform anchor, int index, int floor)
    {
        var template = Assets.TryLoad<SceneObject>(BlockFolder + name);
        if (template == null)
        {
            Log.Error($"{SceneObject.Name}: there is no block template '{BlockFolder + name}'.");
            return null;
        }
        var block = SceneObject.Instantiate(template, anchor);
        block.Name = BlockName(index, floor, name);
        block.Transform.LocalPosition = new Vector3(0, 0, profile!.FloorHeight * floor);
        block.Transform.LocalRotation = Quaternion.Identity;
        buildingBlocks.Add(block);
        return block;
    }
}
