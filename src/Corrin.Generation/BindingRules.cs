using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Corrin.Generation;

/// <summary>
/// Which used host members get a generated handler, and the C# form each is called with. A member that cannot be
/// called from generated C#, or whose redirection would take calls the interpreter must serve itself, is left to
/// reflection with the reason.
/// </summary>
internal static class BindingRules
{
    private static readonly Dictionary<string, string> Binary = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "+", ["op_Subtraction"] = "-", ["op_Multiply"] = "*", ["op_Division"] = "/", ["op_Modulus"] = "%",
        ["op_BitwiseAnd"] = "&", ["op_BitwiseOr"] = "|", ["op_ExclusiveOr"] = "^", ["op_LeftShift"] = "<<",
        ["op_RightShift"] = ">>", ["op_UnsignedRightShift"] = ">>>", ["op_Equality"] = "==", ["op_Inequality"] = "!=",
        ["op_LessThan"] = "<", ["op_GreaterThan"] = ">", ["op_LessThanOrEqual"] = "<=", ["op_GreaterThanOrEqual"] = ">=",
        ["op_CheckedAddition"] = "+", ["op_CheckedSubtraction"] = "-", ["op_CheckedMultiply"] = "*", ["op_CheckedDivision"] = "/",
    };

    private static readonly Dictionary<string, string> Unary = new(StringComparer.Ordinal)
    {
        ["op_UnaryNegation"] = "-", ["op_UnaryPlus"] = "+", ["op_LogicalNot"] = "!", ["op_OnesComplement"] = "~",
        ["op_CheckedUnaryNegation"] = "-",
    };

    /// <summary>The C# operator token of an operator method.</summary>
    public static string OperatorToken(string name) => Binary.TryGetValue(name, out var b) ? b : Unary[name];

    /// <summary>Whether an operator is the checked form (written inside checked(...)).</summary>
    public static bool IsChecked(string name) => name.StartsWith("op_Checked", StringComparison.Ordinal);

    public static string? WhyNot(MethodBase m, PackageScanner scanner, out CallForm form, out MemberInfo? syntaxMember)
    {
        form = CallForm.Method;
        syntaxMember = null;
        var t = m.DeclaringType!;
        if (!m.IsPublic) return "not public";
        if (!t.IsVisible) return "declared on a type that is not public";
        if (t.IsByRefLike) return $"by-ref-like type {t.Name}";
        if (WhyNotType(t) is { } typeWhy) return typeWhy;
        if (t == typeof(object) || t == typeof(ValueType) || t == typeof(Enum))
            return "a member of the root types, which the interpreter answers for interpreted instances";
        if (scanner.IsExtended(t))
        {
            if (m is ConstructorInfo) return "constructor of a host type the package derives from";
            if (m.IsVirtual && !m.IsFinal || t.IsInterface && !m.IsStatic)
                return "virtual member of a host type the package derives from or implements: interpreted overrides must be reached";
        }
        if (t.IsInterface && m.IsStatic && (m.IsAbstract || m.IsVirtual)) return "static virtual interface member";
        if (m.CallingConvention.HasFlag(CallingConventions.VarArgs)) return "variable argument list";
        if (m is ConstructorInfo && t.IsAbstract) return "constructor of an abstract type";
        if (m is ConstructorInfo && t.IsDefined(typeof(RequiredMemberAttribute), true) && !m.IsDefined(typeof(SetsRequiredMembersAttribute), false))
            return "constructor of a type with required members";
        if (Unspeakable(m) is { } attribute) return attribute;
        foreach (var p in m.GetParameters())
            if (WhyNotType(p.ParameterType) is { } why) return why;
        if (m is MethodInfo mi)
        {
            if (mi.ReturnType.IsByRef) return "returns a reference";
            if (WhyNotType(mi.ReturnType) is { } why) return why;
            if (mi.IsGenericMethod)
                foreach (var a in mi.GetGenericArguments())
                    if (WhyNotType(a) is { } w) return w;
        }
        if (m is ConstructorInfo) { form = CallForm.Constructor; return null; }
        return m.IsSpecialName ? SpecialForm((MethodInfo)m, out form, out syntaxMember) : null;
    }

    public static string? WhyNot(FieldInfo f)
    {
        if (!f.IsPublic) return "not public";
        if (!f.DeclaringType!.IsVisible) return "declared on a type that is not public";
        if (f.DeclaringType.IsByRefLike) return $"by-ref-like type {f.DeclaringType.Name}";
        if (f.IsLiteral) return "a constant";
        if (Unspeakable(f) is { } attribute) return attribute;
        return WhyNotType(f.FieldType);
    }

    private static string? Unspeakable(MemberInfo m)
    {
        if (m.GetCustomAttribute<ObsoleteAttribute>() is { IsError: true }) return "obsolete (an error to use)";
        if (m.IsDefined(typeof(ExperimentalAttribute), false) || m.DeclaringType!.IsDefined(typeof(ExperimentalAttribute), false))
            return "experimental";
        if (m.IsDefined(typeof(System.Runtime.Versioning.RequiresPreviewFeaturesAttribute), false)) return "a preview feature";
        return null;
    }

    /// <summary>Why a parameter, result or type argument cannot appear in generated C#, or null.</summary>
    public static string? WhyNotType(Type t)
    {
        while (t.HasElementType)
        {
            if (t.IsPointer) return "pointer type";
            t = t.GetElementType()!;
        }
        if (t.IsPointer || t.IsFunctionPointer || t.IsUnmanagedFunctionPointer) return "pointer type";
        if (t.IsByRefLike) return $"by-ref-like type {t.Name}";
        if (t.ContainsGenericParameters) return "open generic type";
        if (!t.IsVisible) return $"uses the non-public type {t.FullName}";
        if (PublicNames.IsAmbiguous(t)) return $"{t.FullName} is declared by more than one host assembly: C# cannot name it";
        if (t.IsGenericType)
            foreach (var a in t.GetGenericArguments())
                if (WhyNotType(a) is { } why) return why;
        return null;
    }

    private static string? SpecialForm(MethodInfo m, out CallForm form, out MemberInfo? syntaxMember)
    {
        form = CallForm.Method;
        syntaxMember = null;
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var t = m.DeclaringType!;
        foreach (var p in t.GetProperties(declared))
        {
            bool get = p.GetMethod == m, set = p.SetMethod == m;
            if (!get && !set) continue;
            syntaxMember = p;
            if (set && m.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit))) return "init-only setter";
            if (p.GetIndexParameters().Length == 0) { form = get ? CallForm.PropertyGet : CallForm.PropertySet; return null; }
            var defaultMember = t.GetCustomAttribute<DefaultMemberAttribute>()?.MemberName;
            if (defaultMember != p.Name || m.IsStatic) return "indexed property without C# indexer syntax";
            form = get ? CallForm.IndexerGet : CallForm.IndexerSet;
            return null;
        }
        foreach (var e in t.GetEvents(declared))
        {
            bool add = e.AddMethod == m, remove = e.RemoveMethod == m;
            if (!add && !remove) continue;
            syntaxMember = e;
            form = add ? CallForm.EventAdd : CallForm.EventRemove;
            return null;
        }
        if (!m.Name.StartsWith("op_", StringComparison.Ordinal)) return null; // special name with no syntax of its own
        int n = m.GetParameters().Length;
        if (Binary.ContainsKey(m.Name) && n == 2) { form = CallForm.BinaryOperator; return null; }
        if (Unary.ContainsKey(m.Name) && n == 1) { form = CallForm.UnaryOperator; return null; }
        if (m.Name is "op_Implicit" or "op_Explicit" or "op_CheckedExplicit" && n == 1) { form = CallForm.Conversion; return null; }
        if (m.Name is "op_Increment" or "op_Decrement" && n == 1 && m.ReturnType == m.GetParameters()[0].ParameterType) { form = CallForm.Increment; return null; }
        return "operator without a C# form";
    }
}
