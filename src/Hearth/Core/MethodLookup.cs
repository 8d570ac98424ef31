using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Hearth.Core;

/// <summary>
/// Finds methods of behaviours by name for messages, delayed calls and routines started by name:
/// instance methods of any visibility on the class and its bases, cached per (type, name).
/// </summary>
internal static class MethodLookup
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> s_byName = new();

    /// <summary>Non-generic methods of this name with at most one parameter, most derived class first.</summary>
    internal static MethodInfo[] Candidates(Type type, string name) => s_byName.GetOrAdd((type, name), static key =>
    {
        var (type, name) = key;
        var list = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            foreach (var m in t.GetMethods(Flags))
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) list.Add(m);
        return list.ToArray();
    });

    /// <summary>The parameterless method of this name, or null.</summary>
    internal static MethodInfo? Parameterless(Type type, string name)
    {
        foreach (var m in Candidates(type, name))
            if (m.GetParameters().Length == 0) return m;
        return null;
    }

    /// <summary>
    /// The method a message reaches with the given value: with a value, a one-parameter method that
    /// accepts it, else the parameterless one; without a value, the parameterless one, else a
    /// one-parameter method (which gets the parameter type's default).
    /// </summary>
    internal static (MethodInfo Method, object?[] Args)? MessageTarget(Type type, string name, object? value, bool hasValue)
    {
        var candidates = Candidates(type, name);
        if (candidates.Length == 0) return null;
        MethodInfo? none = null, accepting = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { none ??= m; continue; }
            var pt = ps[0].ParameterType;
            if (accepting == null && (value == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null || !hasValue : pt.IsInstanceOfType(value)))
                accepting = m;
        }
        if (hasValue && accepting != null) return (accepting, [value]);
        if (none != null) return (none, []);
        if (!hasValue)
        {
            foreach (var m in candidates)
            {
                var pt = m.GetParameters()[0].ParameterType;
                return (m, [pt.IsValueType ? Activator.CreateInstance(pt) : null]);
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the named routine method (returning an iterator) with no argument or with one; logs an
    /// error and gives null when the behaviour has no such method.
    /// </summary>
    internal static IEnumerator? InvokeRoutineMethod(Behaviour b, string name, object? value, bool hasValue)
    {
        foreach (var m in Candidates(b.GetType(), name))
        {
            if (!typeof(IEnumerator).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            object?[] args;
            if (ps.Length == 0) args = [];
            else if (hasValue && (value == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(value))) args = [value];
            else if (!hasValue) args = [ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null];
            else continue;
            try
            {
                return (IEnumerator?)m.Invoke(b, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }
        Logging.Debug.LogError($"Coroutine '{name}' couldn't be started: '{b.GetType().Name}' has no routine method of that name.", b);
        return null;
    }
}
