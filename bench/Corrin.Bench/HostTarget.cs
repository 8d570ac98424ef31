using System.Runtime.CompilerServices;

namespace Corrin.Bench;

/// <summary>A host method with primitive arguments that interpreted workloads call into.</summary>
public static class HostTarget
{
    // Not inlined, so the native baseline pays a real call as the interpreter does.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Mix(int a, int b) => a * 31 + b;

    // One of each common argument shape (HostCallShapesBenchmark), none inlined.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Int1(int a) => a * 7 + 1;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Int4(int a, int b, int c, int d) => a * 31 + b - c + d;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static long Long2(long a, long b) => a * 31 + b;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static float Float2(float a, float b) => a * 0.5f + b;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static double Double2(double a, double b) => a * 0.5 + b;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Object1(object o) => o is string s ? s.Length : 0;
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static float Struct1(System.Numerics.Vector2 v) => v.X + v.Y;
}
