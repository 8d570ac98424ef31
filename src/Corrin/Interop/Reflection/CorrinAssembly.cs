using System.Reflection;
using Corrin.Types;
using Mono.Cecil;
using TypeSystem = Corrin.Types.TypeSystem;

namespace Corrin.Interop;

/// <summary>
/// A loaded package as reflection sees it: <c>typeof(C).Assembly</c>, <c>Assembly.GetExecutingAssembly()</c>
/// and <c>GetCallingAssembly()</c> of interpreted code answer it. Name and version, custom attributes, the
/// package's types, type lookup by name and its embedded resources come from the package itself.
/// </summary>
public sealed class CorrinAssembly : Assembly
{
    private readonly TypeSystem _sys;
    private readonly AssemblyDefinition _definition;
    private CorrinModule? _module;

    internal CorrinAssembly(TypeSystem sys, ModuleDefinition module)
    {
        _sys = sys;
        _definition = module.Assembly;
        Definition = module;
    }

    internal ModuleDefinition Definition { get; }

    /// <inheritdoc/>
    public override string FullName => _definition.Name.FullName;
    /// <inheritdoc/>
    public override AssemblyName GetName() => new(FullName);
    /// <inheritdoc/>
    public override AssemblyName GetName(bool copiedName) => GetName();
    /// <inheritdoc/>
    public override string Location => ""; // read from memory, as an assembly loaded from a stream
    /// <inheritdoc/>
    public override bool IsDynamic => false;
    /// <inheritdoc/>
    public override bool ReflectionOnly => false;
    /// <inheritdoc/>
    public override string ImageRuntimeVersion => Definition.RuntimeVersion;
    /// <inheritdoc/>
    public override Module ManifestModule => _module ??= new CorrinModule(this, _sys);
    /// <inheritdoc/>
    public override IEnumerable<Module> Modules => [ManifestModule];
    /// <inheritdoc/>
    public override Module[] GetModules(bool getResourceModules) => [ManifestModule];
    /// <inheritdoc/>
    public override Module[] GetLoadedModules(bool getResourceModules) => [ManifestModule];
    /// <inheritdoc/>
    public override Module? GetModule(string name) => name == ManifestModule.ScopeName ? ManifestModule : null;

    /// <inheritdoc/>
    public override MethodInfo? EntryPoint
    {
        get
        {
            var ep = Definition.EntryPoint;
            if (ep == null) return null;
            var m = _sys.Definition(ep.DeclaringType).Methods.First(x => x.Definition == ep);
            return CorrinReflectionType.MethodInfoOf(m);
        }
    }

    /// <inheritdoc/>
    public override Type[] GetTypes() => _sys.DefinitionTypes(Definition)
        .Where(t => t.Definition!.Name != "<Module>").Select(t => t.ReflectionType).ToArray();
    /// <inheritdoc/>
    public override Type[] GetExportedTypes() => _sys.DefinitionTypes(Definition).Where(IsVisibleOutside).Select(t => t.ReflectionType).ToArray();
    /// <inheritdoc/>
    public override IEnumerable<TypeInfo> DefinedTypes => GetTypes().Select(t => t.GetTypeInfo());
    /// <inheritdoc/>
    public override IEnumerable<Type> ExportedTypes => GetExportedTypes();

    private static bool IsVisibleOutside(CorrinType t)
    {
        for (var d = t.Definition; d != null; d = d.DeclaringType)
            if (!(d.IsPublic || d.IsNestedPublic)) return false;
        return true;
    }

    /// <inheritdoc/>
    public override Type? GetType(string name) => GetType(name, false, false);
    /// <inheritdoc/>
    public override Type? GetType(string name, bool throwOnError) => GetType(name, throwOnError, false);
    /// <inheritdoc/>
    public override Type? GetType(string name, bool throwOnError, bool ignoreCase)
    {
        ArgumentNullException.ThrowIfNull(name);
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var found = _sys.DefinitionTypes(Definition).FirstOrDefault(t => string.Equals(t.FullName, name, comparison));
        if (found == null && throwOnError)
            throw new TypeLoadException($"Could not load type '{name}' from assembly '{FullName}'.");
        return found?.ReflectionType;
    }

    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => AttributeFactory.Create(_sys, _definition.CustomAttributes, null);
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributeFactory.Create(_sys, _definition.CustomAttributes, attributeType);
    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    /// <inheritdoc/>
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];

    /// <inheritdoc/>
    public override string[] GetManifestResourceNames() => Definition.Resources.OfType<EmbeddedResource>().Select(r => r.Name).ToArray();
    /// <inheritdoc/>
    public override Stream? GetManifestResourceStream(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var r = Definition.Resources.OfType<EmbeddedResource>().FirstOrDefault(x => x.Name == name);
        return r == null ? null : new MemoryStream(r.GetResourceData(), writable: false);
    }
    /// <inheritdoc/>
    public override Stream? GetManifestResourceStream(Type type, string name)
        => GetManifestResourceStream(type.Namespace is { Length: > 0 } ns ? ns + "." + name : name);
    /// <inheritdoc/>
    public override ManifestResourceInfo? GetManifestResourceInfo(string resourceName)
        => GetManifestResourceNames().Contains(resourceName) ? new ManifestResourceInfo(null, null, ResourceLocation.Embedded | ResourceLocation.ContainedInManifestFile) : null;

    /// <inheritdoc/>
    public override AssemblyName[] GetReferencedAssemblies() => Definition.AssemblyReferences.Select(r => new AssemblyName(r.FullName)).ToArray();

    /// <inheritdoc/>
    public override string ToString() => FullName;
    /// <inheritdoc/>
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
