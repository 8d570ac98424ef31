using System.Collections.Concurrent;
using System.Reflection;
using Hearth.Core;

namespace Hearth.Scenes;

/// <summary>
/// Resolves component type names written in scene files: a full name in any loaded assembly
/// (optionally assembly-qualified), or the short name of one of the engine's own component types.
/// </summary>
internal static class ComponentTypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new();

    internal static Type? Resolve(string name)
    {
        if (s_cache.TryGetValue(name, out var cached) && cached != null) return cached;
        var found = Lookup(name);
        // Misses are not cached: the assembly holding the type may be loaded later.
        if (found != null) s_cache[name] = found;
        return found;
    }

    private static Type? Lookup(string name)
    {
        Type? type = null;
        try { type = Type.GetType(name, throwOnError: false); }
        catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException) { }
        if (IsComponent(type)) return type;

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic) continue;
            Type? t = null;
            try { t = assembly.GetType(name, throwOnError: false); }
            catch (Exception e) when (e is ArgumentException or FileLoadException or BadImageFormatException) { }
            if (IsComponent(t)) return t;
        }

        if (!name.Contains('.'))
        {
            Type? shortMatch = null;
            foreach (var t in EngineTypes())
            {
                if (t.Name != name) continue;
                if (shortMatch != null) return null; // ambiguous: the file must give the full name
                shortMatch = t;
            }
            return shortMatch;
        }
        return null;
    }

    private static IEnumerable<Type> EngineTypes()
    {
        Type[] types;
        try { types = typeof(Component).Assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        return types.Where(IsComponent)!;
    }

    private static bool IsComponent(Type? t) => t != null && typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;
}
