using System.Reflection;
using Rubble.Engine.Scene;

namespace Rubble.Engine.Content;

/// <summary>Finds the types content files name ("type: BoxCollider") among the loaded assemblies that use the engine.</summary>
public static class ContentTypes
{
    private static readonly object Lock = new();
    private static readonly Dictionary<string, List<Type>> ByName = new();
    private static readonly HashSet<Assembly> Scanned = new();

    /// <summary>The type with that short (or full) name that derives from <paramref name="baseType"/>; null when none does.</summary>
    /// <exception cref="InvalidOperationException">Two such types share the short name.</exception>
    public static Type? Resolve(string name, Type baseType)
    {
        lock (Lock)
        {
            var found = Find(name, baseType);
            if (found.Count == 0)
            {
                ScanLoadedAssemblies();
                found = Find(name, baseType);
            }
            if (found.Count > 1)
                throw new InvalidOperationException($"type name '{name}' is ambiguous: {string.Join(", ", found.Select(t => t.FullName))}");
            return found.Count == 1 ? found[0] : null;
        }
    }

    /// <summary>Makes an assembly's types known (the game registers itself at start-up so its types resolve before first use).</summary>
    public static void Register(Assembly assembly)
    {
        lock (Lock)
        {
            Scan(assembly);
        }
    }

    private static List<Type> Find(string name, Type baseType) =>
        ByName.TryGetValue(name, out var list) ? list.Where(baseType.IsAssignableFrom).ToList() : new List<Type>();

    private static void ScanLoadedAssemblies()
    {
        var engine = typeof(Component).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == engine || assembly.GetReferencedAssemblies().Any(a => a.Name == engine.GetName().Name)) Scan(assembly);
        }
    }

    private static void Scan(Assembly assembly)
    {
        if (!Scanned.Add(assembly)) return;
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var t in types)
        {
            if (t.IsNested && !t.IsNestedPublic) continue;
            Add(t.Name, t);
            if (t.FullName != null) Add(t.FullName, t);
        }
    }

    private static void Add(string key, Type t)
    {
        if (!ByName.TryGetValue(key, out var list)) ByName[key] = list = new List<Type>();
        list.Add(t);
    }
}
