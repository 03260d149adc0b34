using System.Text.Json;
using System.Text.Json.Nodes;
using Rubble.Engine.Diagnostics;

namespace Rubble.Engine.Storage;

/// <summary>
/// Stored settings: text and number values by key, read with a default. One JSON file in the user's config
/// folder (or the path given by --settings or $RUBBLE_SETTINGS), written atomically on every change: a
/// temporary file is written and flushed, then renamed over the old one. A corrupt file is moved aside to
/// ".bad" with a warning and the defaults are used.
/// </summary>
public static class Settings
{
    private static SettingsStore Store => EngineState.Current.Settings;

    private static SortedDictionary<string, JsonNode> Values => Store.Values;

    /// <summary>The settings file. Setting it reloads the values from the new file on next use.</summary>
    public static string FilePath
    {
        get => Store.Path ??= Environment.GetEnvironmentVariable("RUBBLE_SETTINGS") is { Length: > 0 } env
            ? env
            : Path.Combine(UserFolders.Config, "settings.json");
        set
        {
            Store.Path = value;
            Store.Loaded = false;
        }
    }

    public static bool HasKey(string key)
    {
        EnsureLoaded();
        return Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<string>(out var s) ? s : defaultValue;
    }

    public static float GetFloat(string key, float defaultValue = 0)
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue<double>(out var d) ? (float)d : defaultValue;
    }

    /// <summary>The integer value; a stored number with a fraction reads as the default.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        EnsureLoaded();
        if (!Values.TryGetValue(key, out var v) || v is not JsonValue jv || !jv.TryGetValue<double>(out var d)) return defaultValue;
        return d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : defaultValue;
    }

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void DeleteKey(string key)
    {
        EnsureLoaded();
        if (Values.Remove(key)) Save();
    }

    // A value set again unchanged is not written: menus reapply every stored choice whenever they open.
    private static void Set(string key, JsonNode value)
    {
        EnsureLoaded();
        if (Values.TryGetValue(key, out var old) && JsonNode.DeepEquals(old, value)) return;
        Values[key] = value;
        Save();
    }

    /// <summary>Writes the file atomically; false (with a warning, values kept in memory) when it cannot be written.</summary>
    public static bool Save()
    {
        EnsureLoaded();
        var path = FilePath;
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var json = new JsonObject();
            foreach (var (k, v) in Values) json[k] = v.DeepClone();
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, json, new JsonSerializerOptions { WriteIndented = true });
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings could not be saved to {path}: {e.Message}");
            TryDelete(temporary);
            return false;
        }
    }

    private static void EnsureLoaded()
    {
        if (Store.Loaded) return;
        Store.Loaded = true;
        Values.Clear();
        var path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the file does not hold an object");
            foreach (var (k, v) in node)
            {
                if (v is JsonValue value && (value.TryGetValue<string>(out _) || value.TryGetValue<double>(out _)))
                    Values[k] = value.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            var aside = path + ".bad";
            Log.Warning($"Settings file {path} is unreadable ({e.Message}); moved to {aside}, using defaults.");
            Values.Clear();
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not move {path} aside: {moveError.Message}");
            }
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the old settings file is untouched.
        }
    }

    /// <summary>Forgets the loaded values so the next read loads the file again.</summary>
    public static void Reload() => Store.Loaded = false;

}

/// <summary>The stored settings held in memory, and the file they belong to.</summary>
internal sealed class SettingsStore
{
    public readonly SortedDictionary<string, JsonNode> Values = new(StringComparer.Ordinal);
    /// <summary>Null until first asked: then $RUBBLE_SETTINGS or the user's config folder.</summary>
    public string? Path;
    public bool Loaded;
}
