using Corrin.Runtime;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Corrin.Tests.Internals;

/// <summary>
/// Corrin's stages depend one way: Loading → Types → Transform → Execution → Debugging → Interop, each folder one
/// namespace. A stage may use the stages before it; it reaches later ones (Interop above all) only through
/// interfaces it defines itself or through registrations on the domain. The test reads every type's references out
/// of the built Corrin.dll (signatures, fields, locals, instruction operands) and fails on an edge that goes
/// backwards and is not listed below with its reason.
/// </summary>
public sealed class StageDirectionTests
{
    private static readonly string[] Stages =
        ["Corrin.Loading", "Corrin.Types", "Corrin.Transform", "Corrin.Execution", "Corrin.Debugging", "Corrin.Interop"];

    // Outside the chain: "Corrin" is the error catalogue every stage throws from (it uses no stage), and
    // "Corrin.Runtime" is the public surface: Domain is where the stages find one another (its registrations),
    // CorrinObject and Values are the value representation all of them share.
    private const string Catalogue = "Corrin";

    /// <summary>Backward edges that stay for now, as (referencing type, referenced namespace), each with why.</summary>
    private static readonly Dictionary<(string From, string To), string> Allowed = new()
    {
        // Slot is the value cell fields and statics are laid out in; it moves with the object-layout work.
        [("Corrin.Types.CorrinType", "Corrin.Execution")] = "statics and [ThreadStatic] slots are Slot arrays",
        [("Corrin.Transform.ObjectInit", "Corrin.Execution")] = "constants of newobj.init are kept as Slots",
        [("Corrin.Transform.TrivialBody", "Corrin.Execution")] = "a constant body keeps its result as a Slot",
        [("Corrin.Transform.Transformer", "Corrin.Execution")] =
            "constants as Slots; constant data and array element kinds are read with Arrays/MemoryBlock helpers; a callee " +
            "inlined at its call site is translated first, through the interpreter's Prepare",
        // A method keeps its translated code, made on its first call.
        [("Corrin.Types.CorrinMethod", "Corrin.Transform")] = "the method owns its MethodCode and trivial-body form",
        // The translator resolves host members to their call sites at translation, the interpreter calls them.
        [("Corrin.Transform.Transformer", "Corrin.Interop")] =
            "host call, field, delegate and array sites are made at translation and stored in the instruction",
        [("Corrin.Execution.Interpreter", "Corrin.Interop")] =
            "the dispatch loop calls host, field, delegate and span sites directly: an interface call per op would cost",
        [("Corrin.Execution.Arrays", "Corrin.Interop")] = "array ops over host arrays and spans use their sites",
        [("Corrin.Execution.MemoryBlock", "Corrin.Interop")] = "a stackalloc'd block becomes a span",
        [("Corrin.Execution.Pointers", "Corrin.Interop")] = "pointers into spans",
        [("Corrin.Execution.Exceptions", "Corrin.Interop")] = "a host exception thrown through an adaptor is unwrapped",
        [("Corrin.Execution.Exceptions", "Corrin.Debugging")] = "a thrown exception gets its interpreted stack trace",
    };

    private static readonly Lazy<ModuleDefinition> Module =
        new(() => ModuleDefinition.ReadModule(typeof(Domain).Assembly.Location));

    [Fact]
    public void Stages_depend_only_on_earlier_stages_except_the_listed_edges()
    {
        var backward = new SortedSet<string>();
        var used = new HashSet<(string, string)>();
        foreach (var (from, to, detail) in Edges())
        {
            int f = Array.IndexOf(Stages, from), t = Array.IndexOf(Stages, to);
            bool wrong = from == Catalogue || (f >= 0 && t > f);
            if (!wrong) continue;
            var key = (detail.From, to);
            if (Allowed.ContainsKey(key)) used.Add(key);
            else backward.Add($"{detail.From} -> {detail.To}");
        }
        Assert.True(backward.Count == 0,
            "backward dependencies between stages (use an interface defined in the lower stage, or a registration on the domain):\n"
            + string.Join("\n", backward));
        var stale = Allowed.Keys.Where(k => !used.Contains(k)).Select(k => $"{k.From} -> {k.To}").ToList();
        Assert.True(stale.Count == 0, "listed edges that no longer exist (remove them):\n" + string.Join("\n", stale));
    }

    /// <summary>Each reference between types of Corrin, as (namespace, namespace, (type, type)).</summary>
    private static IEnumerable<(string From, string To, (string From, string To) Detail)> Edges()
    {
        var module = Module.Value;
        foreach (var type in module.Types.SelectMany(Nested))
        {
            var outer = Outermost(type);
            if (!IsCorrin(outer.Namespace)) continue;
            foreach (var reference in References(type))
            {
                if (Local(module, reference) is not { } target || target.Namespace == outer.Namespace) continue;
                if (!IsCorrin(target.Namespace)) continue;
                yield return (outer.Namespace, target.Namespace, (outer.FullName, target.FullName));
            }
        }
    }

    private static bool IsCorrin(string ns) => ns == Catalogue || ns.StartsWith("Corrin.", StringComparison.Ordinal);

    private static IEnumerable<TypeDefinition> Nested(TypeDefinition type) => type.NestedTypes.SelectMany(Nested).Prepend(type);

    private static TypeReference Outermost(TypeReference type)
    {
        while (type.DeclaringType != null) type = type.DeclaringType;
        return type;
    }

    /// <summary>The outermost Corrin type a reference names, or null for host types and generic parameters.</summary>
    private static TypeReference? Local(ModuleDefinition module, TypeReference? type)
    {
        while (type is TypeSpecification wrapped) type = wrapped.ElementType;
        if (type is null or GenericParameter) return null;
        return type.Scope == module ? Outermost(type) : null;
    }

    private static IEnumerable<TypeReference> References(TypeDefinition type)
    {
        var found = new List<TypeReference>();
        void Add(TypeReference? t)
        {
            if (t == null) return;
            found.Add(t);
            if (t is GenericInstanceType g) foreach (var a in g.GenericArguments) Add(a);
            if (t is TypeSpecification s) Add(s.ElementType);
        }
        void AddMethod(MethodReference m)
        {
            Add(m.DeclaringType);
            Add(m.ReturnType);
            foreach (var p in m.Parameters) Add(p.ParameterType);
            if (m is GenericInstanceMethod g) foreach (var a in g.GenericArguments) Add(a);
        }

        Add(type.BaseType);
        foreach (var i in type.Interfaces) Add(i.InterfaceType);
        foreach (var f in type.Fields) Add(f.FieldType);
        foreach (var m in type.Methods)
        {
            AddMethod(m);
            if (!m.HasBody) continue;
            foreach (var v in m.Body.Variables) Add(v.VariableType);
            foreach (var ins in m.Body.Instructions)
            {
                switch (ins.Operand)
                {
                    case TypeReference t: Add(t); break;
                    case MethodReference r: AddMethod(r); break;
                    case FieldReference r: Add(r.DeclaringType); Add(r.FieldType); break;
                }
            }
        }
        return found;
    }
}
