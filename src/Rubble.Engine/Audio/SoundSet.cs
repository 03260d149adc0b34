using System.Text.RegularExpressions;
using Rubble.Engine.Content;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Audio;

/// <summary>
/// The variations of one sound: content/sounds/NAME_1.wav, NAME_2.wav, ... ("hit_brick" is every hit_brick_K.wav).
/// A name without files is an empty set, which plays nothing.
/// </summary>
public sealed partial class SoundSet
{
    private const string Folder = "sounds";
    private int _last = -1;

    public SoundSet(string name, IReadOnlyList<AudioClip> clips)
    {
        Name = name;
        Clips = clips;
    }

    public string Name { get; }
    public IReadOnlyList<AudioClip> Clips { get; }

    /// <summary>A variation at random, never the one picked last while there are others; null for an empty set.</summary>
    public AudioClip? Pick(Random random)
    {
        if (Clips.Count == 0) return null;
        var index = random.Next(_last < 0 || Clips.Count == 1 ? Clips.Count : Clips.Count - 1);
        if (_last >= 0 && Clips.Count > 1 && index >= _last) index++;
        _last = index;
        return Clips[index];
    }

    /// <summary>Every sound name with at least one file under content/sounds, sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        var folder = Path.Combine(Assets.ContentRoot, Folder);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "*.wav")
            .Select(f => VariationFile().Match(Path.GetFileName(f)))
            .Where(m => m.Success)
            .Select(m => m.Groups[1].Value)
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Reads the files of a name (registered with the asset loaders; an empty set is logged once, as the
    /// asset cache keeps it).</summary>
    internal static SoundSet Load(string name)
    {
        var clips = new List<AudioClip>();
        for (var k = 1; File.Exists(FileOf(name, k)); k++)
            clips.Add(ReadClip(FileOf(name, k), name));
        if (clips.Count == 0) Log.Info($"Sound '{name}' has no file ({Assets.DisplayPath(FileOf(name, 1))}): it stays silent.");
        return new SoundSet(name, clips);
    }

    private static string FileOf(string name, int variation) =>
        Path.Combine(Assets.ContentRoot, Folder, $"{name}_{variation}.wav");

    private static AudioClip ReadClip(string file, string name)
    {
        try
        {
            return AudioClip.FromWav(File.ReadAllBytes(file), name);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            throw new ContentException(Assets.DisplayPath(file), 0, 0, $"cannot read the sound: {e.Message}");
        }
    }

    [GeneratedRegex(@"^(.+)_(\d+)\.wav$")]
    private static partial Regex VariationFile();
}
