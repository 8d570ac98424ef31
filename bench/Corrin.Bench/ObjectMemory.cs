namespace Corrin.Bench;

/// <summary>Bytes allocated per small object, interpreted and native, from the thread's allocation counter.</summary>
public static class ObjectMemory
{
    private const int Count = 100_000;

    public readonly record struct Measure(double NativeBytes, double InterpretedBytes);

    /// <summary>
    /// Allocates and keeps <see cref="Count"/> two-field objects on each side. The figure includes
    /// the slot each object takes in the array that keeps it alive (8 bytes), the same on both sides.
    /// </summary>
    public static Measure PerObject()
    {
        var native = WorkloadImage.Native("Workloads.Allocation", "Run");
        var keepNative = (Func<int, object>)Delegate.CreateDelegate(typeof(Func<int, object>),
            native.Method.DeclaringType!.GetMethod("Keep")!);
        var domain = WorkloadImage.NewDomain();

        // A first small call on each side, so translation and JIT allocations are not counted.
        keepNative(10);
        domain.Invoke("Workloads.Allocation", "Keep", null, 10);

        return new Measure(
            BytesPer(() => keepNative(Count)),
            BytesPer(() => domain.Invoke("Workloads.Allocation", "Keep", null, Count)));
    }

    private static double BytesPer(Func<object?> allocate)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var kept = allocate();
        var after = GC.GetAllocatedBytesForCurrentThread();
        GC.KeepAlive(kept);
        return (after - before) / (double)Count;
    }
}
