using System.Reflection;
using Corrin.Transform;
using Mono.Cecil;

namespace Corrin.Types;

/// <summary>
/// An interpreted method (of a type definition or closed generic instance, possibly a closed generic
/// method). The same method looked up twice is the same object, so it can key maps.
/// </summary>
public sealed class CorrinMethod
{
    private CorrinType[]? _params;
    private CorrinType? _return;
    private readonly Dictionary<string, CorrinMethod> _instances = new();

    internal CorrinMethod(CorrinType declaringType, MethodDefinition definition, CorrinType[]? methodArgs, CorrinMethod? genericDefinition = null)
    {
        DeclaringType = declaringType;
        Definition = definition;
        MethodArgs = methodArgs;
        GenericMethodDefinition = genericDefinition;
    }

    /// <summary>The type that declares the method.</summary>
    public CorrinType DeclaringType { get; }
    /// <summary>Method name.</summary>
    public string Name => Definition.Name;
    /// <summary>Number of declared parameters (the receiver not counted).</summary>
    public int ParameterCount => Definition.Parameters.Count;
    /// <summary>Whether the method has no receiver.</summary>
    public bool IsStatic => Definition.IsStatic;
    /// <summary>Whether this is an instance or type constructor.</summary>
    public bool IsConstructor => Definition.IsConstructor;
    /// <summary>Whether the method is public.</summary>
    public bool IsPublic => Definition.IsPublic;
    /// <summary>Whether the method is virtual.</summary>
    public bool IsVirtual => Definition.IsVirtual;
    /// <summary>Whether the method has no body of its own.</summary>
    public bool IsAbstract => Definition.IsAbstract;
    /// <summary>Parameter names in order.</summary>
    public IEnumerable<string> ParameterNames => Definition.Parameters.Select(p => p.Name);

    internal MethodDefinition Definition { get; }
    internal CorrinType[]? MethodArgs { get; }
    internal CorrinMethod? GenericMethodDefinition { get; }
    internal bool HasGenericParameters => Definition.HasGenericParameters;
    internal int VTableSlot = -1;
    internal bool HasThis => Definition.HasThis;
    internal int ArgCount => ParameterCount + (HasThis ? 1 : 0);
    internal GenericContext Context => new(DeclaringType.TypeArgs, MethodArgs);

    /// <summary>Translated body; built on first call and kept.</summary>
    internal MethodCode? Code;
    /// <summary>The translated body when it has no exception clauses (the dispatch loop calls it in place); else null.</summary>
    internal MethodCode? FlatCode;

    /// <summary>The body's trivial shape (a field access or a field-storing constructor), once worked out.</summary>
    internal TrivialBody? TrivialBody;
    internal bool TrivialBodyKnown;

    /// <summary>Parameter types (receiver excluded), resolved in this method's context.</summary>
    public IReadOnlyList<CorrinType> ParameterTypes => Params;

    /// <summary>Return type (<c>System.Void</c> for none).</summary>
    public CorrinType ReturnType => _return ??= DeclaringType.Sys.Resolve(Definition.ReturnType, Context);

    internal CorrinType[] Params => _params ??= Definition.Parameters.Select(p => DeclaringType.Sys.Resolve(p.ParameterType, Context)).ToArray();

    /// <summary>The receiver's type as seen inside the method: a pointer for value types.</summary>
    internal CorrinType ThisType => DeclaringType.IsValueType ? DeclaringType.Sys.ByRef(DeclaringType) : DeclaringType;

    internal CorrinType ArgType(int i) => HasThis ? (i == 0 ? ThisType : Params[i - 1]) : Params[i];

    internal CorrinMethod MakeGeneric(CorrinType[] args)
    {
        var def = GenericMethodDefinition ?? this;
        string key = string.Join(",", args.Select(a => a.FullName + "#" + a.GetHashCode()));
        lock (def._instances)
        {
            if (!def._instances.TryGetValue(key, out var m))
            {
                m = new CorrinMethod(DeclaringType, Definition, args, def) { VTableSlot = def.VTableSlot };
                def._instances[key] = m;
            }
            return m;
        }
    }

    internal bool SignatureEquals(CorrinMethod other)
    {
        if (ParameterCount != other.ParameterCount) return false;
        if (Definition.GenericParameters.Count != other.Definition.GenericParameters.Count) return false;
        var sys = DeclaringType.Sys;
        var a = OpenParams();
        var b = other.OpenParams();
        for (int i = 0; i < a.Length; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return ReferenceEquals(sys.Resolve(Definition.ReturnType, OpenContext()), sys.Resolve(other.Definition.ReturnType, other.OpenContext()));
    }

    /// <summary>Parameter types with method generic parameters left as placeholders.</summary>
    private CorrinType[] OpenParams()
    {
        var ctx = OpenContext();
        return Definition.Parameters.Select(p => DeclaringType.Sys.Resolve(p.ParameterType, ctx)).ToArray();
    }

    private GenericContext OpenContext()
        => new(DeclaringType.TypeArgs, Definition.HasGenericParameters
            ? Definition.GenericParameters.Select(g => DeclaringType.Sys.MethodGenericParameter(g.Position)).ToArray() : null);

    internal bool HostSignatureMatches(MethodInfo host)
    {
        var hp = host.GetParameters();
        if (hp.Length != ParameterCount) return false;
        var mine = OpenParams();
        for (int i = 0; i < hp.Length; i++)
        {
            var ht = hp[i].ParameterType;
            var mt = mine[i];
            if (ht.IsGenericParameter || mt.IsGenericParameter) { if (ht.IsGenericParameter != mt.IsGenericParameter) return false; continue; }
            if (mt.IsByRef != ht.IsByRef) return false;
            if (ht.ContainsGenericParameters) continue;
            if (mt.HostRepresentation != ht && !(mt.IsByRef && mt.ElementType!.HostRepresentation == ht.GetElementType())) return false;
        }
        return true;
    }

    /// <summary>Name with declaring type and parameter types, as in traces.</summary>
    public string FullName => $"{DeclaringType.FullName}.{Name}{(MethodArgs != null ? "<" + string.Join(",", MethodArgs.Select(a => a.FullName)) + ">" : "")}({string.Join(", ", Definition.Parameters.Select(p => p.ParameterType.Name))})";

    /// <inheritdoc/>
    public override string ToString() => FullName;
}
