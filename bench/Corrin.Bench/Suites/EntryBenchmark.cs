using System.Reflection;
using BenchmarkDotNet.Attributes;
using Corrin.Runtime;

namespace Corrin.Bench.Suites;

/// <summary>
/// The cost of entering interpreted code from host code: a host delegate bound to an interpreted instance (what the
/// lifecycle manager calls every frame), and <see cref="Domain.Invoke(Types.CorrinMethod, object?, object?[])"/>;
/// against the same delegate bound to a native instance of the same class. Each operation is <see cref="Calls"/> calls.
/// </summary>
public class EntryBenchmark
{
    public const int Calls = 1_000;
    private Action nativeUpdate = null!, update = null!, count = null!;
    private Action<int> step = null!;
    private Domain domain = null!;
    private Types.CorrinMethod updateMethod = null!;
    private object instance = null!;

    [GlobalSetup]
    public void Setup()
    {
        domain = WorkloadImage.NewDomain();
        var type = domain.GetType("Workloads.Behaviour")!;
        instance = domain.CreateInstance(type);
        var reflected = type.ReflectionType;
        update = (Action)reflected.GetMethod("Update")!.CreateDelegate(typeof(Action), instance);
        count = (Action)reflected.GetMethod("Count")!.CreateDelegate(typeof(Action), instance);
        step = (Action<int>)reflected.GetMethod("Step")!.CreateDelegate(typeof(Action<int>), instance);
        updateMethod = type.GetMethod("Update", 0)!;
        var native = Activator.CreateInstance(WorkloadImage.NativeType("Workloads.Behaviour"))!;
        nativeUpdate = (Action)native.GetType().GetMethod("Update")!.CreateDelegate(typeof(Action), native);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NativeUpdate() { var a = nativeUpdate; for (int i = 0; i < Calls; i++) a(); }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void EmptyUpdate() { var a = update; for (int i = 0; i < Calls; i++) a(); }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void FieldUpdate() { var a = count; for (int i = 0; i < Calls; i++) a(); }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void OneArgument() { var a = step; for (int i = 0; i < Calls; i++) a(i); }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DomainInvoke() { for (int i = 0; i < Calls; i++) domain.Invoke(updateMethod, instance); }
}
