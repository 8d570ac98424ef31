using Corrin.Debugging;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Execution;

public sealed class CallSequenceTests
{
    private const string Source = """
        using System;
        using System.Collections.Generic;
        public class A
        {
            public static List<string> Log = new();
            public string Name = "";
            public void Tick() => Log.Add("A " + Name);
        }
        public class B : A
        {
            public void Tock() => Log.Add("B " + Name);
            public void Fail() => throw new InvalidOperationException("fail " + Name);
            public void Guarded()
            {
                try { Log.Add("guarded " + Name); }
                finally { Log.Add("finally " + Name); }
            }
        }
        """;

    private sealed class Calls(IEnumerable<Action> actions) : InterpretedCallSequence
    {
        private readonly Queue<Action> _left = new(actions);

        protected override bool Next(out InterpretedCall call)
        {
            call = _left.TryDequeue(out var action) ? InterpretedCall.Of(action) : default;
            return !call.IsNone;
        }
    }

    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITOnDemand)]
    public void Calls_of_several_methods_run_in_order_and_a_failing_one_leaves_the_run_which_goes_on_when_run_again(JitFlags jit)
    {
        var domain = new Domain(jit);
        domain.LoadAssembly(ProgramCompiler.Compile("Execution/CallSequence", Source, OptimizationLevel.Release).OpenImage());
        Action Bind(string type, string name, string method)
        {
            var o = (CorrinObject)domain.Instantiate(type);
            o["Name"] = name;
            return (Action)domain.GetType(type)!.ReflectionType.GetMethod(method)!.CreateDelegate(typeof(Action), o);
        }
        Action[] actions =
        [
            Bind("A", "a1", "Tick"), Bind("B", "b1", "Tock"), Bind("B", "b2", "Fail"), Bind("B", "b3", "Guarded"),
            Bind("B", "b4", "Tick"), Bind("A", "a2", "Tick"),
        ];
        var log = (List<string>)domain.GetType("A")!.ReflectionType.GetField("Log")!.GetValue(null)!;

        // what the delegates do invoked one by one
        foreach (var action in actions)
        {
            try { action(); }
            catch (InvalidOperationException) { log.Add("failed"); }
        }
        var direct = log.ToList();
        log.Clear();

        var calls = new Calls(actions);
        var failure = Assert.Throws<InvalidOperationException>(calls.Run);
        log.Add("failed");
        calls.Run();

        Assert.Equal(["A a1", "B b1", "failed", "guarded b3", "finally b3", "A b4", "A a2"], log);
        Assert.Equal(direct, log);
        Assert.Equal("fail b2", failure.Message);
        // the interpreted trace names the failing method alone, as for the delegate's own invocation
        var trace = (string)failure.Data[StackTraces.DataKey]!;
        Assert.Single(trace.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("B.Fail()", trace);
    }

    [Fact]
    public void Only_actions_bound_to_interpreted_instance_methods_make_calls()
    {
        Assert.True(InterpretedCall.Of(() => { }).IsNone);
        Assert.True(InterpretedCall.Of(null).IsNone);
    }
}
