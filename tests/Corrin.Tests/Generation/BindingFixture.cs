/*
 * Builds in memory the assemblies that binding tests need. Package gives a package compiled from
 * PackageSource and then edited with Mono.Cecil, CompileBindings turns generated source files into
 * an image with the compiler's complaints, and LoadIsolated loads an image so that it can be
 * unloaded again. Both kinds of compilation share one lazily built reference list, and each
 * package is built on first request and then kept.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Corrin.Generation;
using Corrin.Tests.Generation.Host;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Corrin.Tests.Generation;

/// <summary>Compiles the binding package (against the host types of <see cref="Calc"/>'s assembly) and generated bindings.</summary>
public static class BindingFixture
{
    /// <summary>
    /// Run reaches the host types in many ways: static members, ref and out arguments, an operator,
    /// an event, an indexer, and generics over both a package class and int. Its result is one
    /// string with a line per group, so a difference can be traced to a group.
    /// </summary>
    public const string PackageSource = """
        using System;
        using System.Collections.Generic;
        using System.Text;
        using Corrin.Tests.Generation.Host;

        public class Item
        {
            public string Name;
            public Item(string name) { Name = name; }
            public override string ToString() => "Item " + Name;
        }

        public class ByNameDescending : IComparer<Item>
        {
            public int Compare(Item a, Item b) => string.CompareOrdinal(b.Name, a.Name);
        }

        public static class Program
        {
            public static string Run()
            {
                var sb = new StringBuilder();
                Calc.Total = 0;
                Calc.Total += Calc.Add(2, 3);
                sb.Append(Calc.Total).Append(' ').Append(Calc.Name).Append('\n');
                sb.Append(Calc.Scale(10, 2.5)).Append(' ').Append(Calc.Upper('q')).Append(' ').Append(Calc.Next(Mode.Auto)).Append('\n');
                sb.Append(Calc.Describe(new Item("x"))).Append(' ').Append(Calc.Text("t")).Append('\n');
                bool even = Calc.TryHalve(10, out int half);
                string a = "a", b = "b";
                Calc.Swap(ref a, ref b);
                sb.Append(even).Append(half).Append(' ').Append(a).Append(b).Append('\n');

                var v = new Vec2(3, 4);
                sb.Append(Calc.Length(v)).Append('\n');
                v.Scale(2);
                var w = v + new Vec2(1, 1);
                v.Y = 10;
                sb.Append(v.X).Append(',').Append(v.Y).Append(' ').Append(w.X).Append(' ').Append(Calc.Mid(v, w).Y).Append(' ').Append(v.Dot(w)).Append('\n');

                var c = new Counter(5);
                int seen = 0;
                c.Changed += x => seen = x;
                c.Increment();
                c.Value += 10;
                c.Label = "lbl";
                sb.Append(c.Value).Append(c.Label).Append(c[2]).Append(' ').Append(seen).Append('\n');

                var items = new List<Item> { new Item("p"), new Item("q") };
                var box = new Box<Item>(items[1]);
                box.Count = items.Count + 1;
                sb.Append(box.Get().Name).Append(box.Item.Name).Append(box.Count).Append('\n');
                var numbers = new Box<int>(7);
                sb.Append(numbers.Get() + numbers.Item).Append(Calc.Pick(new[] { "x", "y" }, 1)).Append(Calc.Pick(items.ToArray(), 0).Name).Append('\n');
                IComparer<Item> order = new ByNameDescending();
                items.Sort(order);
                sb.Append(items[0].Name).Append(order.Compare(items[0], items[1]) < 0).Append('\n');
                return sb.ToString();
            }

            // The test takes the cast out of the compiled code, so an int reaches a string parameter.
            public static string BadCast()
            {
                object o = 42;
                try { return Calc.Text((string)o); }
                catch (InvalidCastException e) { return "InvalidCast: " + e.Message; }
            }
        }
        """;

    /// <summary>
    /// The platform list can also name the application's own assemblies, so only paths in the
    /// runtime's directory are kept. The assemblies of the host types, the Corrin runtime and
    /// Mono.Cecil are then added from where they were loaded.
    /// </summary>
    private static readonly Lazy<ImmutableArray<MetadataReference>> References = new(() =>
    {
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var tpa = (string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!;
        return tpa.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(p => string.Equals(Path.GetDirectoryName(p), runtimeDir, StringComparison.Ordinal))
            .Append(typeof(Calc).Assembly.Location)
            .Append(typeof(Corrin.Runtime.Domain).Assembly.Location)
            .Append(typeof(TypeReference).Assembly.Location)
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToImmutableArray();
    });

    /// <summary>
    /// Each level has its own Lazy, so a level nobody asks for is not compiled, and concurrent
    /// callers get the one result. The byte array is shared by its callers and must not be changed.
    /// </summary>
    private static readonly Dictionary<OptimizationLevel, Lazy<byte[]>> Packages = new()
    {
        [OptimizationLevel.Debug] = new(() => CompilePackage(OptimizationLevel.Debug)),
        [OptimizationLevel.Release] = new(() => CompilePackage(OptimizationLevel.Release)),
    };

    /// <summary>The binding package, with the cast in BadCast taken out.</summary>
    public static byte[] Package(OptimizationLevel level) => Packages[level].Value;

    /// <summary>
    /// C# will not pass an object where a string is wanted without a cast, so the source is
    /// compiled with the cast and the image is rewritten afterwards.
    /// </summary>
    private static byte[] CompilePackage(OptimizationLevel level)
    {
        var tree = CSharpSyntaxTree.ParseText(PackageSource, new CSharpParseOptions(LanguageVersion.Latest));
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary)
            .WithOptimizationLevel(level).WithNullableContextOptions(NullableContextOptions.Disable).WithDeterministic(true);
        var image = Emit(CSharpCompilation.Create("BindingPackage_" + level, [tree], References.Value, options));
        using var module = ModuleDefinition.ReadModule(new MemoryStream(image));
        var badCast = module.GetType("Program").Methods.Single(m => m.Name == "BadCast");
        // Single throws unless BadCast holds exactly one castclass, so a second reference cast
        // added to that method in PackageSource would break this step.
        var cast = badCast.Body.Instructions.Single(i => i.OpCode == OpCodes.Castclass);
        // The object reference is already on the evaluation stack and stays there, so the boxed 42
        // goes straight to Calc.Text as its string argument.
        badCast.Body.GetILProcessor().Remove(cast);
        using var patched = new MemoryStream();
        module.Write(patched);
        return patched.ToArray();
    }

    /// <summary>Compiles generated sources; answers the image and every warning or error the compiler reported.</summary>
    public static (byte[] Image, IReadOnlyList<Diagnostic> Problems) CompileBindings(GeneratedBindings bindings, string assemblyName)
    {
        var trees = bindings.Files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), f.FileName));
        // The very high warning level turns on the compiler's optional warning waves, and nullable
        // analysis is on, so generated code is held to a strict standard.
        var options = new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary)
            .WithNullableContextOptions(NullableContextOptions.Enable).WithWarningLevel(9999).WithDeterministic(true);
        var compilation = CSharpCompilation.Create(assemblyName, trees, References.Value, options);
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Severity rises from Hidden through Info and Warning to Error, so this keeps the last
        // two.
        var problems = result.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).ToList();
        // Unlike Emit, this does not throw when compilation fails: the image is then empty and the
        // problems say why, so a caller must look at them before loading the image.
        return (result.Success ? image.ToArray() : [], problems);
    }

    private static byte[] Emit(CSharpCompilation compilation)
    {
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
            throw new InvalidOperationException("does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return image.ToArray();
    }

    /// <summary>Loads an image into a load context of its own, unloaded when the returned scope is disposed.</summary>
    public static (Assembly Assembly, IDisposable Scope) LoadIsolated(byte[] image)
    {
        // Only a collectible context can be unloaded. The new Guid gives each one a distinct name.
        var context = new AssemblyLoadContext("bindings-" + Guid.NewGuid().ToString("n"), isCollectible: true);
        return (context.LoadFromStream(new MemoryStream(image)), new Unloader(context));
    }

    private sealed class Unloader(AssemblyLoadContext context) : IDisposable
    {
        /// <summary>
        /// Unload only starts the process; the memory is freed once nothing refers to the assembly,
        /// its types or their instances any more.
        /// </summary>
        public void Dispose() => context.Unload();
    }
}
