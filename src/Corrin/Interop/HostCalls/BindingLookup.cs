using System.Reflection;

namespace Corrin.Interop;

/// <summary>
/// How generated bindings find their host members: by name and exact parameter types among the public instance
/// and static members declared on the type itself. A member that is not there yields null, and registering a
/// redirection for null does nothing, so that member stays on the reflective path.
/// </summary>
public static class BindingLookup
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// A method with <paramref name="genericArity"/> type parameters (closed over <paramref name="typeArguments"/>) and
    /// the given parameter types, written with <see cref="Type.MakeGenericMethodParameter"/> for its own type
    /// parameters; <paramref name="returnType"/> tells conversion operators apart.
    /// </summary>
    public static MethodInfo? Method(Type type, string name, int genericArity, Type[] parameterTypes, Type returnType, params Type[] typeArguments)
    {
        foreach (var m in type.GetMethods(Declared))
        {
            if (m.Name != name || (m.IsGenericMethodDefinition ? m.GetGenericArguments().Length : 0) != genericArity) continue;
            var ps = m.GetParameters();
            if (ps.Length != parameterTypes.Length || !Same(m.ReturnType, returnType)) continue;
            bool ok = true;
            for (int i = 0; i < ps.Length && ok; i++) ok = Same(ps[i].ParameterType, parameterTypes[i]);
            if (!ok) continue;
            if (genericArity == 0) return m;
            try { return m.MakeGenericMethod(typeArguments); }
            catch (ArgumentException) { return null; }
        }
        return null;
    }

    /// <summary>A public constructor with exactly these parameter types.</summary>
    public static ConstructorInfo? Constructor(Type type, Type[] parameterTypes)
        => type.GetConstructor(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly, null, parameterTypes, null);

    /// <summary>A public field declared on the type.</summary>
    public static FieldInfo? Field(Type type, string name) => type.GetField(name, Declared);

    private static bool Same(Type actual, Type wanted)
    {
        if (wanted.IsGenericMethodParameter)
            return actual.IsGenericMethodParameter && actual.GenericParameterPosition == wanted.GenericParameterPosition;
        if (actual.IsGenericMethodParameter) return false;
        if (wanted.HasElementType)
            return actual.HasElementType && actual.IsArray == wanted.IsArray && actual.IsByRef == wanted.IsByRef
                && actual.IsPointer == wanted.IsPointer && (!wanted.IsArray || actual.GetArrayRank() == wanted.GetArrayRank())
                && Same(actual.GetElementType()!, wanted.GetElementType()!);
        if (wanted.IsGenericType && !wanted.IsGenericTypeDefinition && wanted.ContainsGenericParameters)
        {
            if (!actual.IsGenericType || actual.GetGenericTypeDefinition() != wanted.GetGenericTypeDefinition()) return false;
            var a = actual.GetGenericArguments();
            var w = wanted.GetGenericArguments();
            for (int i = 0; i < a.Length; i++) if (!Same(a[i], w[i])) return false;
            return true;
        }
        return actual == wanted;
    }
}
