using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Adaptor helper: binds an interpreted override by name and parameter count once, forwards calls to it,
/// and tells whether the host base implementation is to run instead (no override, or a call already running).
/// </summary>
public sealed class CrossBindingMethod
{
    private readonly string _name;
    private readonly int _paramCount;
    private CorrinMethod? _method;
    private bool _looked;
    private bool _invoking;

    /// <summary>Describes the interpreted method <paramref name="name"/> taking <paramref name="paramCount"/> parameters.</summary>
    public CrossBindingMethod(string name, int paramCount)
    {
        _name = name;
        _paramCount = paramCount;
    }

    /// <summary>The bound interpreted method, or null when the class does not define one.</summary>
    public CorrinMethod? Method(CorrinObject instance)
    {
        if (!_looked)
        {
            _looked = true;
            for (var t = instance.Type; t != null && t.IsInterpreted; t = t.BaseType)
            {
                var m = t.Methods.FirstOrDefault(x => x.Name == _name && x.ParameterCount == _paramCount && !x.IsStatic);
                if (m != null) { _method = m; break; }
            }
        }
        return _method;
    }

    /// <summary>Whether the host base implementation should run: not overridden, or re-entered from the override.</summary>
    public bool ShouldCallBase(CorrinObject instance) => Method(instance) == null || _invoking;

    /// <summary>Calls the interpreted override with the given arguments and answers its result.</summary>
    public object? Invoke(CorrinObject instance, params object?[] args)
    {
        var m = Method(instance) ?? throw new MissingMethodException(instance.Type.FullName, _name);
        _invoking = true;
        try { return instance.Domain.Invoke(m, instance, args); }
        finally { _invoking = false; }
    }
}
