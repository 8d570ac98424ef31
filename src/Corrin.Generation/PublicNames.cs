using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Corrin.Generation;

/// <summary>
/// Public type names declared by more than one assembly a host build may reference (the same full name in two
/// libraries): generated C# referencing both could not tell which one it means. The names are read from the
/// metadata of the running framework's shared frameworks and of the host assemblies given, without loading them.
/// </summary>
internal static class PublicNames
{
    private static readonly object Gate = new();
    private static HashSet<string>? _ambiguous;
    private static int _hostCount = -1;

    public static bool IsAmbiguous(Type t)
    {
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (def.FullName == null || def.IsNested) return false;
        lock (Gate)
        {
            var hosts = HostAssemblies.Paths();
            if (_ambiguous == null || hosts.Count != _hostCount) Index(hosts);
            return _ambiguous!.Contains(def.FullName);
        }
    }

    private static void Index(IReadOnlyList<string> hosts)
    {
        var files = new SortedSet<string>(StringComparer.Ordinal);
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location);
        if (runtimeDir != null)
        {
            var version = Path.GetFileName(runtimeDir);
            var shared = Path.GetDirectoryName(Path.GetDirectoryName(runtimeDir));
            if (shared != null && Directory.Exists(shared))
                foreach (var framework in Directory.GetDirectories(shared))
                {
                    var dir = Path.Combine(framework, version);
                    if (Directory.Exists(dir)) files.UnionWith(Directory.GetFiles(dir, "*.dll"));
                }
        }
        files.UnionWith(hosts);
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        var ambiguous = new HashSet<string>(StringComparer.Ordinal);
        var seenAssemblies = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in files)
        {
            try
            {
                using var stream = File.OpenRead(file);
                using var pe = new PEReader(stream);
                if (!pe.HasMetadata) continue;
                var md = pe.GetMetadataReader();
                if (!md.IsAssembly) continue;
                string assembly = md.GetString(md.GetAssemblyDefinition().Name);
                if (!seenAssemblies.Add(assembly)) continue; // the same assembly from two folders
                foreach (var h in md.TypeDefinitions)
                {
                    var td = md.GetTypeDefinition(h);
                    if ((td.Attributes & TypeAttributes.VisibilityMask) != TypeAttributes.Public) continue;
                    string ns = md.GetString(td.Namespace), name = md.GetString(td.Name);
                    string full = ns.Length == 0 ? name : ns + "." + name;
                    if (owner.TryGetValue(full, out var other)) { if (other != assembly) ambiguous.Add(full); }
                    else owner[full] = assembly;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException) { }
        }
        _ambiguous = ambiguous;
        _hostCount = hosts.Count;
    }
}
