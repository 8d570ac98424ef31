using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Runtime;

/// <summary>
/// Failures users meet carry their catalogue code, whatever stage raises them: the code is what a user looks up and
/// what the shell's log names, so each case checks the code and that the message starts with it.
/// </summary>
public sealed class ErrorCodeTests
{
    private const string Library = "public class Gadget { public int Size = 3; public static int Count() => 1; }";

    private const string Program = """
        using System;

        public static class Program
        {
            // names a type of an assembly the domain never loads
            public static int UsesGadget() => new Gadget().Size + Gadget.Count();
        }
        """;

    private static Domain Loaded()
    {
        var library = ProgramCompiler.Compile("Errors/Gadgets", Library, OptimizationLevel.Release);
        var program = ProgramCompiler.Compile("Errors/Program", Program, OptimizationLevel.Release, reference: library);
        var domain = new Domain(JitFlags.JITOnDemand);
        domain.LoadAssembly(program.OpenImage());
        return domain;
    }

    // failure, its code, what the message must name
    public static TheoryData<string, string, string> Cases => new()
    {
        { "a type of an assembly that is not loaded", "K001", "Gadget (Prog_Errors_Gadgets_Release)" },
        { "no entry point in the loaded assemblies", "L005", "entry point" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_failure_carries_its_catalogue_code(string failure, string code, string names)
    {
        var domain = Loaded();
        Action act = failure switch
        {
            "a type of an assembly that is not loaded" => () => domain.Invoke("Program", "UsesGadget", null),
            "no entry point in the loaded assemblies" => () => domain.RunEntryPoint([]),
            _ => throw new ArgumentOutOfRangeException(nameof(failure)),
        };

        var e = Assert.ThrowsAny<Exception>(act);

        Assert.Equal(code, CodeOf(e));
        Assert.StartsWith(code + ": ", e.Message);
        Assert.Contains(names, e.Message);
    }

    private static string? CodeOf(Exception e) => e switch
    {
        CorrinLoadException l => l.Code,
        CorrinLinkException k => k.Code,
        CorrinTransformException t => t.Code,
        CorrinRuntimeException r => r.Code,
        _ => $"none ({e.GetType().Name}: {e.Message})",
    };
}
