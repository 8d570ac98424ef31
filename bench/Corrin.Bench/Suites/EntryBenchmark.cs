using System.Reflection;
using BenchmarkDotNet.Attributes;
using Corrin.Runtime;

namespace Corrin.Bench.Suites;

/// <summary>
/// The cost of entering interpreted code from host code: a host delegate bound to an interpreted instance (what the
/// lifecycle manager calls every frame), and <see cref="Domain.Invoke(Types.CorrinMethod, object?, object?[])"/>;
/// against the same delegate bound to a native instance of the same class; and a run of calls made in one entry
/// (<see cref="Interop.InterpretedCallSequence"/>, what the lifecycle manager's frame pass uses) over as many distinct
/// instances, against the native delegates of as many native instances called in turn. Each operation is
/// <see cref="Calls"/> calls.
/// </summary>
public class EntryBenchmark
{
    public const int Calls = 1_000;
    private Action nativeUpdate = null!, update = null!, count = null!;
    private Action<int> step = null!;
    private Domain domain = null!;
    private Types.CorrinMethod updateMethod = null!;
    private object instance = null!;
    private Action[] nativeUpdates = null!;
    private EveryCall sequence = null!;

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

        var nativeType = WorkloadImage.NativeType("Workloads.Behaviour");
        nativeUpdates = Enumerable.Range(0, Calls)
            .Select(_ => (Action)nativeType.GetMethod("Update")!.CreateDelegate(typeof(Action), Activator.CreateInstance(nativeType)))
            .ToArray();
        var updateInfo = reflected.GetMethod("Update")!;
        sequence = new EveryCall(Enumerable.Range(0, Calls)
            .Select(_ => Interop.InterpretedCall.Of((Action)updateInfo.CreateDelegate(typeof(Action), domain.CreateInstance(type))))
            .ToArray());
    }

    // Admits every call, as the manager does for items on active objects: asked each time, or answered beforehand
    // (the manager's answers remembered while nothing changes).
    private sealed class EveryCall(Interop.InterpretedCall[] calls) : Interop.InterpretedCallSequence
    {
        private readonly Interop.CallAdmission[] _answers = new Interop.CallAdmission[calls.Length];

        public void RunAll(bool remembered)
        {
            Begin(calls, 0, calls.Length);
            if (remembered) Remember(_answers);
            Run();
        }

        protected override Interop.CallAdmission Admit(int index) => Interop.CallAdmission.Call;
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
    public void NativeUpdatesInTurn() { var a = nativeUpdates; for (int i = 0; i < a.Length; i++) a[i](); }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void SequenceInTurn() => sequence.RunAll(remembered: false);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void RememberedSequenceInTurn() => sequence.RunAll(remembered: true);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void DomainInvoke() { for (int i = 0; i < Calls; i++) domain.Invoke(updateMethod, instance); }
}
