using System.Reflection;
using System.Runtime.Loader;

namespace Corrin.Tests.Harness;

/// <summary>Runs a compiled program on the host's own runtime: the reference behaviour.</summary>
public static class NativeRunner
{
    /// <summary>Calls <c>Program.Run()</c> <paramref name="calls"/> times in one load of the image.</summary>
    public static ProgramOutcome Run(CompiledProgram program, int calls = 1)
    {
        // A collectible context per run so images do not pile up in the test process.
        var context = new AssemblyLoadContext(program.Name, isCollectible: true);
        try
        {
            using var image = program.OpenImage();
            using var symbols = program.OpenSymbols();
            var assembly = context.LoadFromStream(image, symbols);
            var run = assembly.GetType("Program")?.GetMethod("Run", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                ?? throw new InvalidOperationException($"{program.Name} has no static Program.Run()");
            return ProgramOutcome.OfCalls(calls, () =>
            {
                try
                {
                    return (string?)run.Invoke(null, null);
                }
                catch (TargetInvocationException e) when (e.InnerException is not null)
                {
                    System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                    throw;
                }
            });
        }
        finally
        {
            context.Unload();
        }
    }
}
