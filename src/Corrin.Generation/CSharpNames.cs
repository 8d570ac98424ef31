using System.Text;

namespace Corrin.Generation;

/// <summary>How host types and names are written in generated C#: fully qualified, keywords escaped.</summary>
internal static class CSharpNames
{
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal)
    {
        "abstract", "as", "base", "bool", "break", "byte", "case", "catch", "char", "checked", "class", "const", "continue",
        "decimal", "default", "delegate", "do", "double", "else", "enum", "event", "explicit", "extern", "false", "finally",
        "fixed", "float", "for", "foreach", "goto", "if", "implicit", "in", "int", "interface", "internal", "is", "lock",
        "long", "namespace", "new", "null", "object", "operator", "out", "override", "params", "private", "protected",
        "public", "readonly", "ref", "return", "sbyte", "sealed", "short", "sizeof", "stackalloc", "static", "string",
        "struct", "switch", "this", "throw", "true", "try", "typeof", "uint", "ulong", "unchecked", "unsafe", "ushort",
        "using", "virtual", "void", "volatile", "while",
    };

    /// <summary>An identifier, escaped when it is a keyword.</summary>
    public static string Id(string name) => Keywords.Contains(name) ? "@" + name : name;

    /// <summary>A closed type as C# source ("global::System.Collections.Generic.List&lt;global::System.Int32&gt;").</summary>
    public static string Cs(Type t) => Write(t, open: false);

    /// <summary>A generic type definition in typeof form ("global::System.Collections.Generic.Dictionary&lt;,&gt;").</summary>
    public static string OpenType(Type definition) => Write(definition, open: true);

    private static string Write(Type t, bool open)
    {
        if (t == typeof(void)) return "void";
        if (t.IsByRef) return Write(t.GetElementType()!, open);
        if (t.IsArray)
        {
            var ranks = new StringBuilder();
            var e = t;
            for (; e.IsArray; e = e.GetElementType()!) ranks.Append('[').Append(',', e.GetArrayRank() - 1).Append(']');
            return Write(e, open) + ranks;
        }
        var chain = new List<Type>();
        for (var d = t; d != null; d = d.DeclaringType) chain.Insert(0, d);
        var args = t.IsGenericType ? t.GetGenericArguments() : [];
        var sb = new StringBuilder("global::");
        if (!string.IsNullOrEmpty(chain[0].Namespace)) sb.Append(chain[0].Namespace).Append('.');
        int used = 0;
        for (int i = 0; i < chain.Count; i++)
        {
            if (i > 0) sb.Append('.');
            var level = chain[i];
            string name = level.Name;
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            sb.Append(Id(name));
            int total = level.IsGenericType ? level.GetGenericArguments().Length : 0;
            int own = total - used;
            if (own > 0)
            {
                sb.Append('<');
                for (int k = 0; k < own; k++)
                {
                    if (k > 0) sb.Append(open ? "," : ", ");
                    if (!open) sb.Append(Write(args[used + k], false));
                }
                sb.Append('>');
                used = total;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// An expression for a type in a member lookup: typeof where the type is closed, else built from the method's
    /// own type parameters.
    /// </summary>
    public static string TypeExpression(Type t)
    {
        if (t.IsGenericMethodParameter) return $"global::System.Type.MakeGenericMethodParameter({t.GenericParameterPosition})";
        if (t.IsByRef) return TypeExpression(t.GetElementType()!) + ".MakeByRefType()";
        if (!t.ContainsGenericParameters) return $"typeof({Cs(t)})";
        if (t.IsArray)
            return TypeExpression(t.GetElementType()!) + (t.GetArrayRank() == 1 && t == t.GetElementType()!.MakeArrayType() ? ".MakeArrayType()" : $".MakeArrayType({t.GetArrayRank()})");
        var def = t.GetGenericTypeDefinition();
        return $"typeof({OpenType(def)}).MakeGenericType({string.Join(", ", t.GetGenericArguments().Select(TypeExpression))})";
    }

    /// <summary>
    /// The name of the binding class of a host type: its full name with '.' (and '+') as '_' and "_Binding" after it;
    /// for a closed generic type the arity and the argument types' names follow the definition's name.
    /// </summary>
    public static string BindingClass(Type t) => Flat(t) + "_Binding";

    /// <summary>A type's name flattened into identifier characters.</summary>
    public static string Flat(Type t)
    {
        if (t.IsArray) return Flat(t.GetElementType()!) + "_Array" + (t.GetArrayRank() > 1 ? t.GetArrayRank().ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        if (t.IsByRef) return Flat(t.GetElementType()!) + "_Ref";
        var def = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        var sb = new StringBuilder(Sanitize(def.FullName ?? def.Name));
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var a in t.GetGenericArguments()) sb.Append('_').Append(Flat(a));
        return sb.ToString();
    }

    /// <summary>Letters, digits and '_' kept; anything else becomes '_'.</summary>
    public static string Sanitize(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (char c in s) sb.Append(char.IsAsciiLetterOrDigit(c) || c == '_' ? c : '_');
        if (sb.Length == 0 || char.IsAsciiDigit(sb[0])) sb.Insert(0, '_');
        return sb.ToString();
    }

    /// <summary>A string literal.</summary>
    public static string Literal(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < ' ' || c > '~') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
