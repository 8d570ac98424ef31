/*
 * Checks that a program gives the same outcome natively and in an interpreter domain whose host
 * calls go through bindings generated from that program's own image. Each program is compiled, its
 * bindings are generated, compiled and loaded, and then both sides run. Bindings are registered on
 * the domain before the program is loaded into it. Mismatches collect in one list, so a single
 * theory case reports all disagreeing programs of its feature.
 */
using Corrin.Generation;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Generation;

/// <summary>
/// The differential programs run with their own generated bindings in NoJIT domains, where no typed invoker is
/// built and every bound host call goes through its generated handler: the outcome must still be the native one.
/// </summary>
public sealed class BoundProgramsTests
{
    public static TheoryData<string> Features => new(Directory.GetDirectories(ProgramCatalog.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal)!);

    [Theory]
    [MemberData(nameof(Features))]
    public void Programs_run_as_natively_through_their_generated_bindings(string feature)
    {
        var failures = new List<string>();
        foreach (var name in ProgramCatalog.Programs(feature))
        {
            // Skipped quietly, because a SkipException here would end the case for the feature's
            // remaining programs.
            if (KnownGaps.ReasonFor(name) != null) continue;
            var program = ProgramCompiler.CompileFile(name, OptimizationLevel.Release);
            var bindings = BindingGenerator.Generate(program.OpenImage());
            var (image, problems) = BindingFixture.CompileBindings(bindings, "Bindings_" + name.Replace('/', '_'));
            if (problems.Count > 0) { failures.Add($"{name}: the bindings do not compile cleanly: {string.Join("; ", problems.Take(3))}"); continue; }
            var (assembly, scope) = BindingFixture.LoadIsolated(image);
            using (scope)
            {
                // Both sides make two calls, since the compared text joins the outputs of all
                // calls.
                var expected = Isolated.Run(() => NativeRunner.Run(program, 2)).ToString();
                var domain = new Domain(JitFlags.NoJIT);
                assembly.GetType("Corrin.Runtime.Generated.CLRBindings")!.GetMethod("Initialize")!.Invoke(null, [domain]);
                string actual;
                // OfCalls already turns a program's own exception into an outcome, so the catch
                // sees load failures and the time limit. Its "failed: " text can never equal an
                // outcome, which starts with "output:" or "exception ".
                try
                {
                    domain.LoadAssembly(program.OpenImage());
                    actual = Isolated.Run(() => ProgramOutcome.OfCalls(2, () => (string?)domain.Invoke("Program", "Run", null))).ToString();
                }
                catch (Exception e) { actual = "failed: " + e; }
                if (actual != expected) failures.Add($"{name}:\n--- native\n{expected}\n--- bound\n{actual}");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }
}
