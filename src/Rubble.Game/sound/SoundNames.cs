using Rubble.Engine.Rendering;

namespace Rubble.Game.Sound;

/// <summary>Which sound a material makes when struck or walked on, read from its name ("Weathered Brick" is brick).</summary>
public static class SoundNames
{
    // First match wins, so the more particular words come first.
    private static readonly (string Word, string Sound)[] StructureHits =
    [
        ("glass", "hit_glass"), ("brick", "hit_brick"), ("plaster", "hit_plaster"), ("siding", "hit_siding"),
        ("wood", "hit_planks"), ("floor", "hit_planks"), ("roof", "hit_planks"), ("plank", "hit_planks"),
    ];

    private static readonly (string Word, string Sound)[] PropHits =
    [
        ("glass", "hit_glass"), ("car", "hit_car"), ("metal", "hit_metal"), ("steel", "hit_metal"), ("iron", "hit_metal"),
        ("lamp", "hit_metal"),
    ];

    private static readonly (string Word, string Sound)[] Steps =
    [
        ("grass", "step_grass"), ("hedge", "step_grass"), ("ground", "step_grass"), ("asphalt", "step_asphalt"),
        ("marking", "step_asphalt"), ("tar", "step_asphalt"), ("wood", "step_wood"), ("floor", "step_wood"),
        ("plank", "step_wood"),
    ];

    /// <summary>The hit of a structure's material; concrete for the rest (panels, trim, kerbs).</summary>
    public static string StructureHit(Material? material) => Match(material, StructureHits) ?? "hit_concrete";

    /// <summary>The hit of a prop's material; wood for the rest.</summary>
    public static string PropHit(Material? material) => Match(material, PropHits) ?? "hit_wood";

    /// <summary>The step on a surface's material: rubble on structure pieces, concrete where nothing else fits.</summary>
    public static string Step(Material? material, bool onPiece) =>
        onPiece ? "step_rubble" : Match(material, Steps) ?? "step_concrete";

    private static string? Match(Material? material, (string Word, string Sound)[] table)
    {
        var name = material == null ? "" : (material.Name + " " + material.Path).ToLowerInvariant();
        foreach (var (word, sound) in table)
        {
            if (name.Contains(word, StringComparison.Ordinal)) return sound;
        }
        return null;
    }
}
