using System.Reflection;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Content;

/// <summary>An asset path that names no file.</summary>
public sealed class AssetNotFoundException(string message) : Exception(message);

/// <summary>
/// Loads content by asset path and keeps what it loaded: templates ("Destructable/Plate" is
/// content/templates/Destructable/Plate.yaml, kept as an inactive prototype), assets of types marked with
/// <see cref="AssetFolderAttribute"/>, and anything a registered loader serves. Safe to call from a loading thread.
/// </summary>
public static class Assets
{
    // Registered by modules as they load, so they outlive resets; guarded by their own lock for loading threads.
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();

    private static AssetsState State => EngineState.Current.Assets;

    /// <summary>The content folder: $RUBBLE_CONTENT, else the nearest "content" folder at or above the program's folder
    /// or the working directory.</summary>
    public static string ContentRoot => State.ContentRoot ??= FindContentRoot();

    /// <summary>Loads content from <paramref name="folder"/> from now on.</summary>
    public static void UseContentRoot(string folder) => State.ContentRoot = folder;

    /// <summary>Serves assets of type T by path before the file lookup (built-in meshes, generated textures).
    /// The loader returns null for paths it does not serve.</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (Loaders)
        {
            Loaders[typeof(T)] = loader;
        }
    }

    /// <summary>Loads (once) and returns the asset; throws <see cref="AssetNotFoundException"/> or <see cref="ContentException"/>.</summary>
    public static T Load<T>(string path) where T : class => (T)Load(typeof(T), path);

    /// <summary>The asset, or null when there is no such file (a broken file still throws).</summary>
    public static T? TryLoad<T>(string path) where T : class => Exists(typeof(T), path) ? Load<T>(path) : null;

    public static object Load(Type type, string path)
    {
        path = Normalise(path);
        var state = State;
        lock (state.CacheLock)
        {
            if (state.Cache.TryGetValue((type, path), out var cached)) return cached;
            var asset = LoadUncached(type, path);
            state.Cache[(type, path)] = asset;
            return asset;
        }
    }

    /// <summary>Whether a file or loader serves the path.</summary>
    public static bool Exists(Type type, string path)
    {
        path = Normalise(path);
        var state = State;
        lock (state.CacheLock)
        {
            if (state.Cache.ContainsKey((type, path))) return true;
        }
        if (LoaderFor(type) is { } loader && loader(path) != null) return true;
        var file = FileFor(type, path);
        return file != null && File.Exists(file);
    }

    /// <summary>The file that holds an asset of the type at the path, or null when the type has no folder.</summary>
    public static string? FileFor(Type type, string path)
    {
        if (type == typeof(SceneObject)) return System.IO.Path.Combine(ContentRoot, "templates", path + ".yaml");
        var folder = type.GetCustomAttribute<AssetFolderAttribute>(inherit: true);
        return folder == null ? null : System.IO.Path.Combine(ContentRoot, folder.Folder, path + folder.Extension);
    }

    /// <summary>The path of a file relative to the content folder, as errors name it.</summary>
    public static string DisplayPath(string file) =>
        System.IO.Path.GetRelativePath(System.IO.Path.GetDirectoryName(ContentRoot) ?? ContentRoot, file);

    private static object LoadUncached(Type type, string path)
    {
        if (LoaderFor(type) is { } loader && loader(path) is { } served) return served;
        var file = FileFor(type, path)
                   ?? throw new AssetNotFoundException($"Cannot load '{path}': {type.Name} is not an asset type.");
        if (!File.Exists(file))
            throw new AssetNotFoundException($"Asset '{path}' ({type.Name}) not found: expected {DisplayPath(file)}.");
        if (type == typeof(SceneObject)) return ContentLoader.LoadTemplate(file);
        if (!file.EndsWith(".yaml", StringComparison.Ordinal))
            throw new AssetNotFoundException($"Cannot load '{path}': no loader is registered for {type.Name} files.");
        var asset = ContentLoader.LoadAsset(type, file);
        asset.Path = path;
        asset.NotifyLoaded();
        return asset;
    }

    private static Func<string, object?>? LoaderFor(Type type)
    {
        lock (Loaders)
        {
            return Loaders.GetValueOrDefault(type);
        }
    }

    private static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    private static string FindContentRoot()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("RUBBLE_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment)) return System.IO.Path.GetFullPath(fromEnvironment);
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = System.IO.Path.Combine(dir.FullName, "content");
                if (File.Exists(System.IO.Path.Combine(candidate, "levels.yaml"))) return candidate;
            }
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }
}
