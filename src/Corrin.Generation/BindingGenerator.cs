using System.Reflection;
using Corrin.Runtime;

namespace Corrin.Generation;

/// <summary>
/// The binding generator: from a code package, C# source with one binding class per used host type (named after the
/// type: '.' as '_', "_Binding" after it; closed generics with their arity and argument names) and
/// <c>Corrin.Runtime.Generated.CLRBindings</c>. Host types are resolved by reflection over the assemblies of the
/// running process (see <see cref="HostAssemblies"/> to add the host build's), so the bindings must be compiled into
/// that same host build. The same package and host give byte-identical files.
/// </summary>
public static class BindingGenerator
{
    /// <summary>Generates the bindings of the package image in <paramref name="package"/>.</summary>
    /// <exception cref="CorrinLoadException">The image is not a loadable managed assembly.</exception>
    public static GeneratedBindings Generate(Stream package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var domain = new Domain(JitFlags.NoJIT);
        domain.LoadAssembly(package);
        string packageName = domain.Types.Modules[0].Assembly.Name.Name;
        var scanner = new PackageScanner(domain);
        var used = scanner.Scan();

        var skipped = new SortedDictionary<string, string>(used.Skipped, StringComparer.Ordinal);
        var forms = new Dictionary<MethodBase, (CallForm, MemberInfo?)>();
        var byType = new Dictionary<Type, (List<MethodBase> Methods, List<FieldInfo> Fields, List<MethodBase> Ctors)>();
        (List<MethodBase>, List<FieldInfo>, List<MethodBase>) Of(Type t)
        {
            if (!byType.TryGetValue(t, out var lists)) byType[t] = lists = (new(), new(), new());
            return lists;
        }
        foreach (var m in used.Methods)
        {
            var why = BindingRules.WhyNot(m, scanner, out var form, out var syntax);
            if (why != null) { skipped.TryAdd(PackageScanner.Describe(m), why); continue; }
            forms[m] = (form, syntax);
            var (methods, _, ctors) = Of(m.DeclaringType!);
            (m is ConstructorInfo ? ctors : methods).Add(m);
        }
        foreach (var f in used.Fields)
        {
            var why = BindingRules.WhyNot(f);
            if (why != null) { skipped.TryAdd(PackageScanner.Describe(f), why); continue; }
            Of(f.DeclaringType!).Item2.Add(f);
        }

        // classes in name order; a name two types would share gets a number
        var classNames = new Dictionary<Type, string>();
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { "CLRBindings" };
        foreach (var t in byType.Keys.OrderBy(CSharpNames.BindingClass, StringComparer.Ordinal).ThenBy(t => t.AssemblyQualifiedName, StringComparer.Ordinal))
        {
            string name = CSharpNames.BindingClass(t);
            for (int k = 2; !taken.Add(name); k++) name = CSharpNames.BindingClass(t) + "_" + k;
            classNames[t] = name;
        }

        var binders = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        string BinderField(Type t)
        {
            string field = "Binder_" + CSharpNames.Flat(t);
            binders.TryAdd(field, t);
            return field;
        }

        string header = Header(packageName, byType);
        var files = new List<GeneratedFile>();
        var bound = new List<BoundMember>();
        foreach (var (t, name) in classNames.OrderBy(p => p.Value, StringComparer.Ordinal))
        {
            var (methods, fields, ctors) = byType[t];
            methods.Sort(CompareMembers);
            fields.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            ctors.Sort(CompareMembers);
            string text = BindingClassWriter.Write(name, t, methods, fields, ctors, BinderField, m => forms[m], header, bound);
            files.Add(new GeneratedFile(name + ".cs", text));
        }
        var skippedList = skipped.Select(p => new SkippedMember(p.Key, p.Value)).ToList();
        files.Add(new GeneratedFile("CLRBindings.cs", EntryClassWriter.Write(header,
            classNames.Values.OrderBy(n => n, StringComparer.Ordinal).ToList(),
            binders.Select(p => (p.Value, p.Key)).ToList(), skippedList, used.OpenGenericUses)));
        return new GeneratedBindings(files, bound, skippedList);
    }

    private static int CompareMembers(MethodBase a, MethodBase b)
    {
        int c = string.CompareOrdinal(a.Name, b.Name);
        return c != 0 ? c : string.CompareOrdinal(a.ToString(), b.ToString());
    }

    /// <summary>
    /// The lines every file starts with. Warnings for obsolete members the package uses are expected, not news, and
    /// handlers pass a System.Threading.Lock on as an object on purpose (CS9216).
    /// </summary>
    private static string Header(string packageName, Dictionary<Type, (List<MethodBase> Methods, List<FieldInfo> Fields, List<MethodBase> Ctors)> byType)
    {
        var ids = new SortedSet<string>(StringComparer.Ordinal) { "CS0612", "CS0618", "CS9216" };
        void Note(MemberInfo? m)
        {
            if (m?.GetCustomAttribute<ObsoleteAttribute>() is { DiagnosticId: { Length: > 0 } id }) ids.Add(id);
        }
        void NoteType(Type t)
        {
            while (t.HasElementType) t = t.GetElementType()!;
            Note(t);
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) NoteType(a);
        }
        foreach (var (t, (methods, fields, ctors)) in byType)
        {
            NoteType(t);
            foreach (var m in methods.Concat(ctors))
            {
                Note(m);
                foreach (var p in m.GetParameters()) NoteType(p.ParameterType);
                if (m is MethodInfo mi) NoteType(mi.ReturnType);
            }
            foreach (var f in fields) { Note(f); NoteType(f.FieldType); }
        }
        return $"{GeneratedBindings.Marker} of {packageName}: made by the binding generator from the code package; do not edit.\n"
            + "#nullable disable\n"
            + $"#pragma warning disable {string.Join(", ", ids)}\n\n";
    }
}
