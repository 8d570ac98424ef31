using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Runtime;

/// <summary>
/// A program struct read out of bytes (<c>MemoryMarshal.Cast&lt;byte, T&gt;</c>, <c>AsRef&lt;T&gt;</c>) is a copy, so a
/// reference taken to change its fields would change the copy alone: the interpreter refuses it with K002 instead of
/// losing the write. Reads through such references and whole-struct stores agree with the native run (Outside/ReplayBuffer).
/// </summary>
public sealed class ViewedStructReferenceTests
{
    // how the program changes a struct through a reference into bytes
    public static TheoryData<string, string> Writes => new()
    {
        { "a field through the view's indexer", "MemoryMarshal.Cast<byte, R>(s)[0].V = 7;" },
        { "a field through a ref local of AsRef", "ref var r = ref MemoryMarshal.AsRef<R>(s); r.V = 7;" },
        { "a nested field, incremented", "var view = MemoryMarshal.Cast<byte, R>(s); view[0].In.W++;" },
        { "a ref local from the view's enumerator", "foreach (ref var r in MemoryMarshal.Cast<byte, R>(s)) r.V = 7;" },
        { "a method changing the struct", "MemoryMarshal.Cast<byte, R>(s)[0].Set(7);" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_reference_to_change_a_struct_viewed_over_bytes_is_refused_in_every_mode(string how, string write)
    {
        _ = how;
        var source = $$"""
            using System.Runtime.InteropServices;
            public struct Inner { public int W; }
            public struct R { public int V; public Inner In; public void Set(int v) => V = v; }
            public static class Program
            {
                public static string Run()
                {
                    var b = new byte[8];
                    System.Span<byte> s = b;
                    {{write}}
                    return b[0].ToString();
                }
            }
            """;
        foreach (var level in new[] { OptimizationLevel.Debug, OptimizationLevel.Release })
        {
            var compiled = ProgramCompiler.Compile("Spans/ViewedWrite", source, level);
            foreach (var jit in new[] { JitFlags.NoJIT, JitFlags.JITOnDemand, JitFlags.JITImmediately | JitFlags.ForceInline })
            {
                var domain = new Domain(jit);
                domain.LoadAssembly(compiled.OpenImage(), null, null);
                var e = Assert.Throws<CorrinLinkException>(() => domain.Invoke("Program", "Run", null));
                Assert.StartsWith("K002: ", e.Message);
                Assert.Contains("to change the fields of R viewed over System.Byte memory", e.Message);
            }
        }
    }
}
