using System.Text;
using static Corrin.Generation.CSharpNames;

namespace Corrin.Generation;

/// <summary>
/// Writes <c>Corrin.Runtime.Generated.CLRBindings</c>: Initialize (every binding class's Register in the generated
/// order, then the domain's binders of the value types handlers read), Shutdown, RegisterBindingAction, and the
/// list of used members left to reflection.
/// </summary>
internal static class EntryClassWriter
{
    public static string Write(string header, IReadOnlyList<string> classes, IReadOnlyList<(Type Type, string Field)> binders,
        IReadOnlyList<SkippedMember> skipped, int openGenericUses)
    {
        var sb = new StringBuilder(header);
        sb.Append("namespace Corrin.Runtime.Generated\n{\n");
        if (skipped.Count > 0 || openGenericUses > 0)
        {
            sb.Append("    // Used host members left to reflection:\n");
            foreach (var s in skipped) sb.Append("    // skipped ").Append(OneLine(s.Member)).Append(": ").Append(OneLine(s.Reason)).Append('\n');
            if (openGenericUses > 0)
                sb.Append("    // skipped ").Append(openGenericUses).Append(" uses inside generic interpreted code, over its own type parameters: resolved per instantiation at run time\n");
            sb.Append('\n');
        }
        sb.Append("    /// <summary>Generated bindings of the host members the code package uses; the domain finds this class by name.</summary>\n");
        sb.Append("    public static class CLRBindings\n    {\n");
        foreach (var (type, field) in binders)
            sb.Append("        internal static global::Corrin.Interop.ValueTypeBinder<").Append(Cs(type)).Append("> ").Append(field).Append(";\n");
        if (binders.Count > 0) sb.Append('\n');
        sb.Append("        /// <summary>Registers every binding with <paramref name=\"domain\"/>, then caches its value-type binders.</summary>\n");
        sb.Append("        public static void Initialize(global::Corrin.Runtime.Domain domain)\n        {\n");
        foreach (var c in classes) sb.Append("            ").Append(c).Append(".Register(domain);\n");
        foreach (var (type, field) in binders)
            sb.Append("            ").Append(field).Append(" = domain.GetHostTypeInfo(typeof(").Append(Cs(type))
              .Append(")).ValueTypeBinder as global::Corrin.Interop.ValueTypeBinder<").Append(Cs(type)).Append(">;\n");
        sb.Append("        }\n\n");
        sb.Append("        /// <summary>Drops the cached value-type binders.</summary>\n");
        sb.Append("        public static void Shutdown(global::Corrin.Runtime.Domain domain)\n        {\n");
        foreach (var (_, field) in binders) sb.Append("            ").Append(field).Append(" = null;\n");
        sb.Append("        }\n\n");
        sb.Append("        /// <summary>Hands <see cref=\"Initialize\"/> to the interpreter's registry of binding actions.</summary>\n");
        sb.Append("        public static void RegisterBindingAction()\n        {\n");
        sb.Append("            global::Corrin.Runtime.Domain.RegisterBindingAction(Initialize);\n");
        sb.Append("        }\n");
        sb.Append("    }\n}\n");
        return sb.ToString();
    }

    private static string OneLine(string s) => s.Replace('\r', ' ').Replace('\n', ' ');
}
