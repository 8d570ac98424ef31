using Corrin.Runtime;

namespace Corrin.Tests.Harness;

/// <summary>Runs a compiled program in a fresh Corrin domain.</summary>
public static class InterpretedRunner
{
    public static ProgramOutcome Run(CompiledProgram program, JitFlags jit)
    {
        var domain = new Domain(jit);
        using (var image = program.OpenImage())
            domain.LoadAssembly(image);
        try
        {
            // Interpreted exceptions reach the host as the host exceptions themselves: no unwrapping.
            return ProgramOutcome.Returned((string?)domain.Invoke("Program", "Run", null));
        }
        catch (Exception e)
        {
            return ProgramOutcome.Threw(e);
        }
    }
}
