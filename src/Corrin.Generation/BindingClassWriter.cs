using System.Reflection;
using System.Text;
using static Corrin.Generation.CSharpNames;

namespace Corrin.Generation;

/// <summary>
/// Writes the binding class of one host type: <c>Register(Domain)</c> (redirections of methods, accessors and
/// operators, then field accessors, then constructors, each found by name and exact parameter types) and the
/// handlers it registers.
/// </summary>
internal sealed class BindingClassWriter
{
    private const string Lookup = "global::Corrin.Interop.BindingLookup";

    public static string Write(string className, Type type, IReadOnlyList<MethodBase> methods, IReadOnlyList<FieldInfo> fields,
        IReadOnlyList<MethodBase> constructors, Func<Type, string> binderField, Func<MethodBase, (CallForm, MemberInfo?)> formOf,
        string header, List<BoundMember> bound)
    {
        var names = new Dictionary<MemberInfo, string>();
        int n = 0;
        foreach (var m in methods) names[m] = Sanitize(m.Name) + "_" + n++;
        foreach (var f in fields) names[f] = Sanitize(f.Name) + "_" + n++;
        foreach (var c in constructors) names[c] = "Ctor_" + n++;

        var sb = new StringBuilder(header);
        sb.Append("namespace Corrin.Runtime.Generated\n{\n");
        sb.Append("    internal static class ").Append(className).Append("\n    {\n");
        sb.Append("        internal static void Register(global::Corrin.Runtime.Domain domain)\n        {\n");
        sb.Append("            global::System.Type type = typeof(").Append(Cs(type)).Append(");\n");
        if (methods.Count + constructors.Count > 0) sb.Append("            global::System.Reflection.MethodBase method;\n");
        if (fields.Count > 0) sb.Append("            global::System.Reflection.FieldInfo field;\n");
        foreach (var m in methods)
        {
            var mi = (MethodInfo)m;
            var def = mi.IsGenericMethod ? mi.GetGenericMethodDefinition() : mi;
            int arity = mi.IsGenericMethod ? mi.GetGenericArguments().Length : 0;
            sb.Append("            method = ").Append(Lookup).Append(".Method(type, ").Append(Literal(m.Name)).Append(", ")
              .Append(arity).Append(", ").Append(TypeArray(def.GetParameters().Select(p => p.ParameterType)))
              .Append(", ").Append(TypeExpression(def.ReturnType));
            if (arity > 0) foreach (var a in mi.GetGenericArguments()) sb.Append(", typeof(").Append(Cs(a)).Append(')');
            sb.Append(");\n");
            sb.Append("            domain.RegisterBinding(method, ").Append(names[m]).Append(");\n");
            bound.Add(new BoundMember(className, m, names[m]));
        }
        foreach (var f in fields)
        {
            sb.Append("            field = ").Append(Lookup).Append(".Field(type, ").Append(Literal(f.Name)).Append(");\n");
            sb.Append("            if (field != null)\n            {\n");
            sb.Append("                domain.RegisterFieldGetter(field, get_").Append(names[f]).Append(");\n");
            if (!f.IsInitOnly) sb.Append("                domain.RegisterFieldSetter(field, set_").Append(names[f]).Append(");\n");
            sb.Append("                domain.RegisterFieldBinding(field, new global::Corrin.Interop.FieldSlotBinding<").Append(Cs(f.FieldType))
              .Append(">(read_").Append(names[f]).Append(", ").Append(f.IsInitOnly ? "null" : "write_" + names[f]).Append("));\n");
            sb.Append("            }\n");
            bound.Add(new BoundMember(className, f, "get_" + names[f]));
        }
        foreach (var c in constructors)
        {
            sb.Append("            method = ").Append(Lookup).Append(".Constructor(type, ")
              .Append(TypeArray(c.GetParameters().Select(p => p.ParameterType))).Append(");\n");
            sb.Append("            domain.RegisterBinding(method, ").Append(names[c]).Append(");\n");
            bound.Add(new BoundMember(className, c, names[c]));
        }
        sb.Append("        }\n\n");

        var handlers = new HandlerWriter(sb, binderField);
        foreach (var m in methods)
        {
            var (form, syntax) = formOf(m);
            handlers.Write(names[m], m, form, syntax);
        }
        foreach (var f in fields) WriteField(sb, names[f], f);
        foreach (var c in constructors) handlers.Write(names[c], c, CallForm.Constructor, null);
        TrimBlankLine(sb);
        sb.Append("    }\n}\n");
        return sb.ToString();
    }

    /// <summary>
    /// A field's accessors: get_/set_ over objects (the registered getter and setter) and read_/write_ typed (the
    /// field binding, without boxing).
    /// </summary>
    private static void WriteField(StringBuilder sb, string name, FieldInfo f)
    {
        var t = f.DeclaringType!;
        string ft = Cs(f.FieldType);
        string owner = f.IsStatic ? Cs(t) : $"(({Cs(t)})owner)";
        string field = owner + "." + Id(f.Name);
        sb.Append("        private static object get_").Append(name).Append("(object owner) => ").Append(field).Append(";\n\n");
        sb.Append("        private static ").Append(ft).Append(" read_").Append(name).Append("(object owner) => ").Append(field).Append(";\n\n");
        if (f.IsInitOnly) return;
        string place = (f.IsStatic ? Cs(t)
            : t.IsValueType ? $"global::System.Runtime.CompilerServices.Unsafe.Unbox<{Cs(t)}>(owner)" // the box itself changes
            : owner) + "." + Id(f.Name);
        sb.Append("        private static void set_").Append(name).Append("(object owner, object value) => ")
          .Append(place).Append(" = global::Corrin.Interop.BindingArgs.FieldValue<").Append(ft).Append(">(value);\n\n");
        sb.Append("        private static void write_").Append(name).Append("(object owner, ").Append(ft).Append(" value) => ")
          .Append(place).Append(" = value;\n\n");
    }

    private static string TypeArray(IEnumerable<Type> types)
    {
        var list = types.ToList();
        return list.Count == 0 ? "global::System.Type.EmptyTypes" : "new global::System.Type[] { " + string.Join(", ", list.Select(TypeExpression)) + " }";
    }

    private static void TrimBlankLine(StringBuilder sb)
    {
        if (sb.Length >= 2 && sb[^1] == '\n' && sb[^2] == '\n') sb.Length--;
    }
}
