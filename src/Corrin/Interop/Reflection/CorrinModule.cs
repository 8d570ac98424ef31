using System.Reflection;
using TypeSystem = Corrin.Types.TypeSystem;

namespace Corrin.Interop;

/// <summary>The module of a loaded package (<c>typeof(C).Module</c>): its name, version id, module-level attributes and types.</summary>
public sealed class CorrinModule : Module
{
    private readonly CorrinAssembly _assembly;
    private readonly TypeSystem _sys;

    internal CorrinModule(CorrinAssembly assembly, TypeSystem sys)
    {
        _assembly = assembly;
        _sys = sys;
    }

    /// <inheritdoc/>
    public override Assembly Assembly => _assembly;
    /// <inheritdoc/>
    public override string ScopeName => _assembly.Definition.Name;
    /// <inheritdoc/>
    public override string Name => "<Unknown>"; // no file: the name the runtime gives a module read from memory
    /// <inheritdoc/>
    public override string FullyQualifiedName => "<Unknown>";
    /// <inheritdoc/>
    public override Guid ModuleVersionId => _assembly.Definition.Mvid;
    /// <inheritdoc/>
    public override int MetadataToken => 1;
    /// <inheritdoc/>
    public override Type[] GetTypes() => _assembly.GetTypes();
    /// <inheritdoc/>
    public override Type? GetType(string className, bool throwOnError, bool ignoreCase) => _assembly.GetType(className, throwOnError, ignoreCase);
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(bool inherit) => AttributeFactory.Create(_sys, _assembly.Definition.CustomAttributes, null);
    /// <inheritdoc/>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => AttributeFactory.Create(_sys, _assembly.Definition.CustomAttributes, attributeType);
    /// <inheritdoc/>
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    /// <inheritdoc/>
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    /// <inheritdoc/>
    public override string ToString() => ScopeName;
}
