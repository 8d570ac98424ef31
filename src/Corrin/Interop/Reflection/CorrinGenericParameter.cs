namespace Corrin.Interop;

/// <summary>A generic parameter of an interpreted generic definition, as its reflection type's generic arguments answer it.</summary>
public sealed class CorrinGenericParameter : System.Reflection.TypeDelegator
{
    private readonly Type _declaring;
    private readonly string _name;
    private readonly int _position;

    private readonly System.Reflection.GenericParameterAttributes _attributes;

    internal CorrinGenericParameter(Type declaring, string name, int position, System.Reflection.GenericParameterAttributes attributes = default)
        : base(typeof(object))
    {
        _declaring = declaring;
        _name = name;
        _position = position;
        _attributes = attributes;
    }

    /// <inheritdoc/>
    public override System.Reflection.GenericParameterAttributes GenericParameterAttributes => _attributes;

    /// <inheritdoc/>
    public override string Name => _name;
    /// <inheritdoc/>
    public override string? FullName => null;
    /// <inheritdoc/>
    public override string? AssemblyQualifiedName => null;
    /// <inheritdoc/>
    public override string? Namespace => _declaring.Namespace;
    /// <inheritdoc/>
    public override Type? DeclaringType => _declaring;
    /// <inheritdoc/>
    public override bool IsGenericParameter => true;
    /// <inheritdoc/>
    public override bool IsGenericTypeParameter => true;
    /// <inheritdoc/>
    public override int GenericParameterPosition => _position;
    /// <inheritdoc/>
    public override bool ContainsGenericParameters => true;
    /// <inheritdoc/>
    public override Type UnderlyingSystemType => this;
    /// <inheritdoc/>
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    /// <inheritdoc/>
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    /// <inheritdoc/>
    public override string ToString() => _name;
}
