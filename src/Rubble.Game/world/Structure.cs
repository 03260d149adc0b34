using System.Globalization;
using System.Text;
using Rubble.Engine.Rendering;
using Rubble.Engine.Scene;
using Rubble.Game.Meshes;

namespace Rubble.Game.World;

/// <summary>The record of one registered structure: its root, material, flammability, depth and identity.</summary>
public sealed class Structure
{
    /// <summary>Material names whose structures burn and are hit by damage limited to flammable structures.</summary>
    public static readonly string[] FlammableMaterials = ["Siding", "Floor", "Roof", "Wood 2", "Wood"];

    /// <summary>The structure root.</summary>
    public SceneObject instance;

    /// <summary>Drawn on the combined mesh, the sub-pieces and the debris effects of this structure.</summary>
    public Material? material;

    /// <summary>Fire damages this structure. The spelling is kept on purpose: it is the record's name for the flag
    /// that explosives and fire read, and renaming it would break code and content written against it.</summary>
    public bool flameAble;

    /// <summary>The greatest depth among the structure pieces at registration; 0 when it has none.</summary>
    public int StructureCurrentDepth;

    /// <summary>2 when flammable, otherwise 3; carried for content, nothing reads it.</summary>
    public int toughness;

    /// <summary>The same on every peer for the same root name and rounded x position; from 1 to 2147483646.</summary>
    public int id;

    /// <summary>The structure and intact pieces at registration, in order: what a structure's state is told against.</summary>
    internal List<SceneObject> Pieces = new();

    /// <summary>Every piece a damage has split, with the sub-pieces put in its place in the plate template's order
    /// (null where one was removed at once).</summary>
    internal readonly Dictionary<SceneObject, SceneObject?[]> Splits = new();

    /// <summary>Falling bodies made of this structure's pieces so far: the count names the next one.</summary>
    internal int BodiesMade;

    /// <summary>The combined mesh in chunks, from the structure's first optimisation on; null before.</summary>
    internal StructureChunks? chunks;

    public Structure(SceneObject root, Material? material)
    {
        instance = root;
        this.material = material;
        flameAble = material != null && Array.IndexOf(FlammableMaterials, material.Name) >= 0;
        toughness = flameAble ? 2 : 3;
        id = StructureId.For(root.Name, root.Transform.Position.X);
    }

    public override string ToString() => $"{instance.Name} #{id}";
}

/// <summary>
/// Structure identities: the root's name followed by its x position rounded to a whole number (ties to even), hashed
/// with 32-bit FNV-1a over UTF-8 and used to seed a SplitMix64 generator whose first draw is the id. Both are written
/// out here so that every machine and every run computes the same id (the runtime's string hash is randomised per
/// process).
/// </summary>
public static class StructureId
{
    public const int Min = 1;
    public const int Max = 2147483646;

    /// <summary>The id of a root named <paramref name="name"/> at x position <paramref name="x"/>.</summary>
    public static int For(string name, float x) => FirstDraw(Hash(Text(name, x)));

    /// <summary>"House13" for a root named House at x = 12.6.</summary>
    public static string Text(string name, float x)
    {
        var rounded = Math.Round((double)x, MidpointRounding.ToEven);
        // Positions beyond the range of a long do not occur in levels; clamping keeps the text defined.
        var whole = rounded >= long.MaxValue ? long.MaxValue : rounded <= long.MinValue ? long.MinValue : (long)rounded;
        return name + whole.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>32-bit FNV-1a of the UTF-8 bytes of <paramref name="text"/>.</summary>
    public static uint Hash(string text)
    {
        var hash = 2166136261u;
        foreach (var b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619u;
        }
        return hash;
    }

    /// <summary>The first draw, uniform over <see cref="Min"/> to <see cref="Max"/>, of a generator seeded with <paramref name="seed"/>.</summary>
    public static int FirstDraw(uint seed)
    {
        var generator = new SplitMix64(seed);
        while (true)
        {
            // 31 random bits are uniform over 0 to 2^31 - 1; the one value outside the range is drawn again.
            var bits = (int)(generator.Next() >> 33);
            if (bits < Max) return bits + Min;
        }
    }
}

/// <summary>The SplitMix64 generator, written out so that every machine and every run draws the same numbers.</summary>
internal struct SplitMix64(ulong state)
{
    public ulong Next()
    {
        state += 0x9E3779B97F4A7C15ul;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>A whole number from 0 to <paramref name="count"/> - 1 (count at least 1) from exactly one draw, so
    /// that the draws after it do not depend on the count.</summary>
    public int NextIndex(int count) => (int)(((Next() >> 32) * (ulong)count) >> 32);
}
