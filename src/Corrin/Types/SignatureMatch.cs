/*
 * Decides whether a metadata type and a reflection type name the same type by walking both in
 * step: Matches peels one layer per call and recurses, and plain types end in a comparison of
 * qualified names. Assemblies are not compared, so a type that lives in a different assembly on
 * the host still matches. TypeSystem uses it to choose among host overloads.
 */
using Mono.Cecil;

namespace Corrin.Types;

/// <summary>Compares a metadata signature type with a host reflection type, both in open (definition) form.</summary>
internal static class SignatureMatch
{
    public static bool Matches(TypeReference c, Type h)
    {
        // Reflection types do not show custom modifiers, such as the modreq on some `in`
        // parameters, so they are dropped before comparing.
        while (c is RequiredModifierType or OptionalModifierType)
            c = ((TypeSpecification)c).ElementType;
        switch (c)
        {
            case GenericParameter gp:
                // Position alone is not enough: `!0` of the type and `!!0` of the method are
                // different parameters.
                return h.IsGenericParameter && h.GenericParameterPosition == gp.Position
                    && (gp.Type == GenericParameterType.Method) == (h.DeclaringMethod != null);
            case ByReferenceType br: return h.IsByRef && Matches(br.ElementType, h.GetElementType()!);
            case PointerType pt: return h.IsPointer && Matches(pt.ElementType, h.GetElementType()!);
            case ArrayType at:
                // Rank 1 has two forms, `int[]` and `int[*]`; the vector test keeps them apart.
                return h.IsArray && at.Rank == h.GetArrayRank() && (at.IsVector == h.IsSZArray) && Matches(at.ElementType, h.GetElementType()!);
            case GenericInstanceType gi:
                {
                    if (!h.IsGenericType || h.IsGenericParameter) return false;
                    var hargs = h.GetGenericArguments();
                    if (hargs.Length != gi.GenericArguments.Count) return false;
                    if (!Matches(gi.ElementType, h.GetGenericTypeDefinition())) return false;
                    for (int i = 0; i < hargs.Length; i++) if (!Matches(gi.GenericArguments[i], hargs[i])) return false;
                    return true;
                }
            case FunctionPointerType: return h.IsFunctionPointer || h == typeof(IntPtr);
        }
        if (h.IsGenericParameter || h.IsByRef || h.IsArray || h.IsPointer) return false;
        if (h.IsGenericType && !h.IsGenericTypeDefinition) h = h.GetGenericTypeDefinition();
        return NameOf(c) == NameOf(h);
    }

    private static string NameOf(TypeReference c)
    {
        // Only the outermost type supplies the namespace, giving `N.Outer+Inner` on both sides.
        if (c.DeclaringType != null) return NameOf(c.DeclaringType) + "+" + c.Name;
        return string.IsNullOrEmpty(c.Namespace) ? c.Name : c.Namespace + "." + c.Name;
    }

    private static string NameOf(Type h)
    {
        if (h.IsNested) return NameOf(h.DeclaringType!) + "+" + h.Name;
        return string.IsNullOrEmpty(h.Namespace) ? h.Name : h.Namespace + "." + h.Name;
    }
}
