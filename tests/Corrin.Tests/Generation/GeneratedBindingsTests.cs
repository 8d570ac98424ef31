/*
 * Tests the binding generator on one fixture package: which members it binds or skips, whether its
 * source compiles, and how the compiled bindings behave in a domain. The running tests share a
 * path: generate from the package, compile, load the result, call the static Initialize on a fresh
 * domain, then load the package there. Results are compared with a native run of the same package.
 * Bindings are reached by reflection, because they exist only once a test has compiled them. The
 * last test covers repeatable output and rewriting a folder.
 */
using System.Reflection;
using Corrin.Generation;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Tests.Generation.Host;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Generation;

public sealed class GeneratedBindingsTests
{
    /// <summary>
    /// The level must match that of the package a test later runs, so that the bindings describe
    /// the same image.
    /// </summary>
    private static GeneratedBindings Generate(OptimizationLevel level) => BindingGenerator.Generate(new MemoryStream(BindingFixture.Package(level)));

    private static string RunNative(byte[] package)
    {
        // The returned string is an ordinary heap object, so it stays valid after the scope is
        // disposed. An exception from Run arrives wrapped in TargetInvocationException, as
        // reflection throws it.
        var (assembly, scope) = BindingFixture.LoadIsolated(package);
        using (scope) return (string)assembly.GetType("Program")!.GetMethod("Run")!.Invoke(null, null)!;
    }

    /// <summary>
    /// Passing null for bindings gives a domain without generated handlers, the reflective side of
    /// the comparison. The method shares its name with the type, but "new Domain" still means the
    /// type.
    /// </summary>
    private static Domain Domain(JitFlags jit, byte[] package, Type? bindings)
    {
        var domain = new Domain(jit);
        // before the package is loaded: immediate translation binds call sites at load
        bindings?.GetMethod("Initialize")!.Invoke(null, [domain]);
        domain.LoadAssembly(new MemoryStream(package));
        return domain;
    }

    [Fact]
    public void Used_members_are_bound_and_the_rest_is_listed_with_the_reason()
    {
        var bindings = Generate(OptimizationLevel.Release);

        var names = bindings.Files.Select(f => f.FileName).ToList();
        Assert.Contains("Corrin_Tests_Generation_Host_Calc_Binding.cs", names);
        Assert.Contains("Corrin_Tests_Generation_Host_Box_1_Corrin_Runtime_CorrinObject_Binding.cs", names);
        Assert.Contains("System_Collections_Generic_List_1_Corrin_Runtime_CorrinObject_Binding.cs", names);
        // The entry file comes last, which the lookup through Files[^1] below relies on.
        Assert.Equal("CLRBindings.cs", names[^1]);

        // The set compares reflection members, so each closed generic counts separately: Pick over
        // string and Pick over CorrinObject are two entries, and both must be present.
        var bound = bindings.Bound.Select(b => b.Member).ToHashSet();
        Assert.Contains(typeof(Calc).GetMethod(nameof(Calc.TryHalve))!, bound);
        Assert.Contains(typeof(Counter).GetProperty(nameof(Counter.Value))!.SetMethod!, bound);
        Assert.Contains(typeof(Counter).GetEvent(nameof(Counter.Changed))!.AddMethod!, bound);
        Assert.Contains(typeof(Vec2).GetMethod("op_Addition")!, bound);
        Assert.Contains(typeof(Vec2).GetField(nameof(Vec2.Y))!, bound);
        Assert.Contains(typeof(Calc).GetField(nameof(Calc.Name))!, bound);
        Assert.Contains(typeof(Box<CorrinObject>).GetConstructor([typeof(CorrinObject)])!, bound);
        Assert.Contains(typeof(List<CorrinObject>).GetMethod("Add")!, bound);
        Assert.Contains(typeof(Calc).GetMethod(nameof(Calc.Pick))!.MakeGenericMethod(typeof(string)), bound);
        Assert.Contains(typeof(Calc).GetMethod(nameof(Calc.Pick))!.MakeGenericMethod(typeof(CorrinObject)), bound);
        Assert.Contains(typeof(Box<int>).GetMethod(nameof(Box<int>.Get))!, bound);

        // the interpreted class's override and base constructor, and the root object's members, stay with the interpreter
        Assert.DoesNotContain(bound, m => m.DeclaringType == typeof(object));
        // an interface the package implements: calls through it must reach the interpreted implementation
        var compare = Assert.Single(bindings.Skipped, s => s.Member.Contains("IComparer", StringComparison.Ordinal));
        Assert.Contains("interpreted overrides must be reached", compare.Reason, StringComparison.Ordinal);
        var entry = bindings.Files[^1].Text;
        // The match includes the trailing "\n", so each skipped member needs its own line in the
        // entry file, with the reason ending that line.
        Assert.All(bindings.Skipped, s => Assert.Contains("// skipped " + s.Member + ": " + s.Reason + "\n", entry, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(OptimizationLevel.Debug)]
    [InlineData(OptimizationLevel.Release)]
    public void Generated_source_compiles_without_warnings(OptimizationLevel level)
    {
        // The level is part of the assembly name, so the Debug and Release cases produce
        // differently named assemblies.
        var (image, problems) = BindingFixture.CompileBindings(Generate(level), "Bindings_Warnings_" + level);

        Assert.Empty(problems.Select(p => p.ToString()));
        Assert.NotEmpty(image);
    }

    [Theory]
    [InlineData(JitFlags.NoJIT, OptimizationLevel.Debug)]
    [InlineData(JitFlags.JITOnDemand, OptimizationLevel.Release)]
    [InlineData(JitFlags.JITImmediately, OptimizationLevel.Release)]
    public void The_package_runs_the_same_through_bindings_as_through_reflection_and_natively(JitFlags jit, OptimizationLevel level)
    {
        var package = BindingFixture.Package(level);
        var bindings = Generate(level);
        var (image, problems) = BindingFixture.CompileBindings(bindings, $"Bindings_Run_{jit}_{level}");
        Assert.Empty(problems.Select(p => p.ToString()));
        var (assembly, scope) = BindingFixture.LoadIsolated(image);
        using (scope)
        {
            var clr = assembly.GetType("Corrin.Runtime.Generated.CLRBindings")!;
            // Both domains use the same package and mode and differ only in the bindings, so a
            // disagreement between them points at the generated handlers.
            var bound = Domain(jit, package, clr);
            var reflective = Domain(jit, package, null);

            string native = RunNative(package);
            Assert.Equal(native, Isolated.Run(() => (string)reflective.Invoke("Program", "Run", null)!));
            Assert.Equal(native, Isolated.Run(() => (string)bound.Invoke("Program", "Run", null)!));

            // every bound member is registered with its generated handler as the member the interpreter resolves
            // (members over the instance type serve hosts without dynamic code, where interpreted type arguments are
            // CorrinObject; here they are closed over per-type instance classes)
            foreach (var b in bindings.Bound)
            {
                // Fields are looked up separately from methods, and the getter stands for the
                // field here. Property and event accessors, operators and constructors are all
                // MethodBase, so the cast covers them.
                Delegate? routine = b.Member is FieldInfo f
                    ? bound.Interop.FieldBindingFor(f)?.Getter
                    : bound.Interop.BindingFor((MethodBase)b.Member);
                // Equal output alone would not show that a handler was used, so the delegate's
                // declaring class is compared with the expected binding class. A missing
                // registration yields null and fails too.
                Assert.True(routine?.Method.DeclaringType?.Name == b.BindingClass, $"{b.Member} is not served by {b.BindingClass}");
                // A field binding must also carry Slots, which the getter check does not cover.
                if (b.Member is FieldInfo field) Assert.NotNull(bound.Interop.FieldBindingFor(field)?.Slots);
            }
        }
    }

    [Fact]
    public void A_value_of_the_wrong_type_is_an_invalid_cast_in_the_interpreted_caller()
    {
        var package = BindingFixture.Package(OptimizationLevel.Release);
        var (image, _) = BindingFixture.CompileBindings(Generate(OptimizationLevel.Release), "Bindings_Cast");
        var (assembly, scope) = BindingFixture.LoadIsolated(image);
        using (scope)
        {
            // no typed invokers without translation to them: every host call site takes its generated handler
            var domain = Domain(JitFlags.NoJIT, package, assembly.GetType("Corrin.Runtime.Generated.CLRBindings"));

            // reflection would fail with an ArgumentException; the handler checks the argument itself
            Assert.Equal("InvalidCast: Corrin.Tests.Generation.Host.Calc.Text: argument 0 is a System.Int32, not a System.String",
                Isolated.Run(() => domain.Invoke("Program", "BadCast", null)));
        }
    }

    /// <summary>
    /// Maps X to slot 0 and Y to slot 1. Both copy directions must keep this order, or a vector (3,
    /// 4) would come back as (4, 3).
    /// </summary>
    private sealed class Vec2Binder : ValueTypeBinder<Vec2>
    {
        /// <summary>
        /// Replaces the whole struct through the reference, so nothing of its earlier content
        /// remains.
        /// </summary>
        public override void CopyValueTypeToHost(ValueBlock block, ref Vec2 value) => value = new Vec2(block.GetFloat(0), block.GetFloat(1));

        public override void CopyValueTypeToBlock(ref Vec2 value, ValueBlock block)
        {
            block.SetFloat(0, value.X);
            block.SetFloat(1, value.Y);
        }
    }

    [Fact]
    public void Initialize_caches_the_domains_binders_and_shutdown_drops_them()
    {
        var package = BindingFixture.Package(OptimizationLevel.Release);
        var (image, _) = BindingFixture.CompileBindings(Generate(OptimizationLevel.Release), "Bindings_Binders");
        var (assembly, scope) = BindingFixture.LoadIsolated(image);
        using (scope)
        {
            var clr = assembly.GetType("Corrin.Runtime.Generated.CLRBindings")!;
            var field = clr.GetField("Binder_Corrin_Tests_Generation_Host_Vec2", BindingFlags.Static | BindingFlags.NonPublic)!;
            var binder = new Vec2Binder();
            var domain = new Domain(JitFlags.JITOnDemand);
            // Registered before Initialize, which is the call expected to copy the domain's binder
            // into the generated static field.
            domain.RegisterValueTypeBinder(typeof(Vec2), binder);

            clr.GetMethod("Initialize")!.Invoke(null, [domain]);
            domain.LoadAssembly(new MemoryStream(package));
            // The cache is a static field, so it belongs to the loaded bindings assembly and not
            // to one domain. Assert.Same demands the registered instance itself.
            Assert.Same(binder, field.GetValue(null));
            Assert.Equal(RunNative(package), Isolated.Run(() => (string)domain.Invoke("Program", "Run", null)!));

            // After Shutdown the static field must no longer hold the binder, which it would
            // otherwise keep alive.
            clr.GetMethod("Shutdown")!.Invoke(null, [domain]);
            Assert.Null(field.GetValue(null));
        }
    }

    [Fact]
    public void The_output_is_deterministic_and_a_rewrite_replaces_only_generated_files()
    {
        var first = Generate(OptimizationLevel.Debug);
        var second = Generate(OptimizationLevel.Debug);
        // The lists are compared element by element, so the order of the files must be repeatable
        // as well as their text.
        Assert.Equal(first.Files, second.Files);

        var dir = Directory.CreateTempSubdirectory("corrin-bindings-").FullName;
        try
        {
            // Neither file belongs to the new output. The stale one starts with the generator's
            // marker and must go, while the handwritten one lacks it and must survive.
            string stale = Path.Combine(dir, "Gone_Binding.cs"), own = Path.Combine(dir, "Handwritten.cs");
            File.WriteAllText(stale, GeneratedBindings.Marker + " of an older package\n");
            File.WriteAllText(own, "// mine\n");
            first.WriteTo(dir);

            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(own));
            foreach (var f in first.Files) Assert.Equal(f.Text, File.ReadAllText(Path.Combine(dir, f.FileName)));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
