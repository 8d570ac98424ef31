using Mono.Cecil;

namespace Corrin.Loading;

/// <summary>Resolves references between assemblies loaded into one domain; host assemblies are not read as metadata.</summary>
internal sealed class DomainAssemblyResolver : IAssemblyResolver
{
    private readonly List<AssemblyDefinition> _loaded = new();

    public void Add(AssemblyDefinition a) { lock (_loaded) _loaded.Add(a); }

    public AssemblyDefinition? Resolve(AssemblyNameReference name)
    {
        lock (_loaded) return _loaded.FirstOrDefault(a => a.Name.Name == name.Name);
    }

    public AssemblyDefinition? Resolve(AssemblyNameReference name, ReaderParameters parameters) => Resolve(name);

    public void Dispose() { }
}
