using System.Reflection;
using System.Runtime.Loader;

namespace Corrin.Generation;

/// <summary>
/// Makes a host build's assemblies visible to the binding generator: loads them into the process and resolves
/// their dependencies from the same folders. The running framework provides the platform's own assemblies.
/// </summary>
public static class HostAssemblies
{
    private static readonly Dictionary<string, string> Candidates = new(StringComparer.OrdinalIgnoreCase);
    private static bool _hooked;

    /// <summary>
    /// Loads every assembly named by <paramref name="paths"/> (DLL files, or folders whose DLLs are all taken);
    /// answers the loaded assemblies. An assembly of the same name already in the process is kept.
    /// </summary>
    /// <exception cref="FileNotFoundException">A path names neither a file nor a folder.</exception>
    /// <exception cref="BadImageFormatException">A named file is not a managed assembly.</exception>
    public static IReadOnlyList<Assembly> Load(IEnumerable<string> paths)
    {
        var files = new List<string>();
        foreach (var p in paths)
        {
            if (Directory.Exists(p)) files.AddRange(Directory.GetFiles(p, "*.dll").Order(StringComparer.Ordinal));
            else if (File.Exists(p)) files.Add(p);
            else throw new FileNotFoundException($"no host assembly or folder at {p}", p);
        }
        lock (Candidates)
        {
            foreach (var f in files) Candidates.TryAdd(Path.GetFileNameWithoutExtension(f), Path.GetFullPath(f));
            if (!_hooked)
            {
                AssemblyLoadContext.Default.Resolving += Resolve;
                _hooked = true;
            }
        }
        var loaded = new List<Assembly>();
        foreach (var f in files)
        {
            AssemblyName name;
            try { name = AssemblyName.GetAssemblyName(f); }
            catch (BadImageFormatException) when (Directory.Exists(Path.GetDirectoryName(f)) && !paths.Contains(f)) { continue; } // native DLLs in a folder
            var existing = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => AssemblyName.ReferenceMatchesDefinition(a.GetName(), name) && a.GetName().Name == name.Name);
            loaded.Add(existing ?? AssemblyLoadContext.Default.LoadFromAssemblyPath(Path.GetFullPath(f)));
        }
        return loaded;
    }

    /// <summary>The files of every host assembly given so far.</summary>
    internal static IReadOnlyList<string> Paths()
    {
        lock (Candidates) return Candidates.Values.Order(StringComparer.Ordinal).ToList();
    }

    private static Assembly? Resolve(AssemblyLoadContext context, AssemblyName name)
    {
        string? path;
        lock (Candidates) if (name.Name == null || !Candidates.TryGetValue(name.Name, out path)) return null;
        return context.LoadFromAssemblyPath(path);
    }
}
