using System.Runtime.CompilerServices;

namespace Corrin.Bench;

/// <summary>A host method with primitive arguments that interpreted workloads call into.</summary>
public static class HostTarget
{
    // Not inlined, so the native baseline pays a real call as the interpreter does.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Mix(int a, int b) => a * 31 + b;
}
