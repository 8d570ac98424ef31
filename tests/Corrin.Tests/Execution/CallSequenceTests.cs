/*
 * Exercises InterpretedCallSequence, which makes an array of calls on interpreted objects in one
 * run, through the small subclass Calls. Load gives a fresh domain, a function binding an Action
 * to a new interpreted object, and the list the program logs to. A test wraps its actions in
 * Calls, calls Run, and compares the log, Position and the indexes Admit was asked about. Position
 * is the last index passed, a failed call included; Run goes on after it, and From sets a new
 * start.
 */
using Corrin.Debugging;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Execution;

public sealed class CallSequenceTests
{
    /// <summary>
    /// Log is one static list for A and B, so it shows the order of calls across objects and types.
    /// Guarded is there for its finally, Fail for a call that throws.
    /// </summary>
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

    // Makes every call of the array but those whose index is listed to pass over; stops at a listed one.
    private sealed class Calls : InterpretedCallSequence
    {
        private readonly InterpretedCall[] _calls;
        private readonly HashSet<int> _skip, _stop;
        /// <summary>
        /// Added to on every Admit and not cleared by From, so it holds the questions of all runs
        /// of this object in order.
        /// </summary>
        public readonly List<int> Asked = [];

        /// <summary>
        /// From(0) comes last because it hands _calls to Begin, which must be filled by then.
        /// </summary>
        public Calls(IEnumerable<Action> actions, int[]? skip = null, int[]? stop = null)
        {
            _calls = actions.Select(InterpretedCall.Of).ToArray();
            _skip = [.. skip ?? []];
            _stop = [.. stop ?? []];
            From(0);
        }

        public void From(int index) => Begin(_calls, index, _calls.Length);

        /// <summary>
        /// Has to follow the From it is meant for, since a new Begin drops remembered answers.
        /// </summary>
        public void Answer(params CallAdmission[] answers) => Remember(answers);

        protected override CallAdmission Admit(int index)
        {
            Asked.Add(index);
            // An index in both sets stops the run, because _stop is looked at first.
            return _stop.Contains(index) ? CallAdmission.Stop : _skip.Contains(index) ? CallAdmission.Skip : CallAdmission.Call;
        }
    }

    private static (Domain, Func<string, string, string, Action>, List<string>) Load(JitFlags jit)
    {
        var domain = new Domain(jit);
        domain.LoadAssembly(ProgramCompiler.Compile("Execution/CallSequence", Source, OptimizationLevel.Release).OpenImage());
        Action Bind(string type, string name, string method)
        {
            var o = (CorrinObject)domain.Instantiate(type);
            o["Name"] = name;
            // Looked up on the named type, so "B" with "Tick" finds the method inherited from A,
            // bound to a B object.
            return (Action)domain.GetType(type)!.ReflectionType.GetMethod(method)!.CreateDelegate(typeof(Action), o);
        }
        // This is the program's own list, not a copy: entries added or cleared by a test and
        // entries logged by the program meet in it.
        var log = (List<string>)domain.GetType("A")!.ReflectionType.GetField("Log")!.GetValue(null)!;
        return (domain, Bind, log);
    }

    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITOnDemand)]
    public void Calls_of_several_methods_run_in_order_and_a_failing_one_leaves_the_run_which_goes_on_when_run_again(JitFlags jit)
    {
        var (_, Bind, log) = Load(jit);
        Action[] actions =
        [
            Bind("A", "a1", "Tick"), Bind("B", "b1", "Tock"), Bind("B", "b2", "Fail"), Bind("B", "b3", "Guarded"),
            Bind("B", "b4", "Tick"), Bind("A", "a2", "Tick"),
        ];

        // what the delegates do invoked one by one
        foreach (var action in actions)
        {
            try { action(); }
            catch (InvalidOperationException) { log.Add("failed"); }
        }
        // Copied before the Clear, which empties the very list the program logs to.
        var direct = log.ToList();
        log.Clear();

        var calls = new Calls(actions);
        var failure = Assert.Throws<InvalidOperationException>(calls.Run);
        // The failing call at index 2 counts as passed, so the next Run starts at index 3 without
        // repeating it.
        Assert.Equal(2, calls.Position);
        // Stands where the catch of the loop above put it, so that the two logs can be compared
        // entry by entry.
        log.Add("failed");
        calls.Run();
        Assert.Equal(actions.Length - 1, calls.Position);

        Assert.Equal(["A a1", "B b1", "failed", "guarded b3", "finally b3", "A b4", "A a2"], log);
        Assert.Equal(direct, log);
        Assert.Equal("fail b2", failure.Message);
        // the interpreted trace names the failing method alone, as for the delegate's own invocation
        var trace = (string)failure.Data[StackTraces.DataKey]!;
        Assert.Single(trace.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("B.Fail()", trace);
    }

    // A fresh domain: the first call of each method is made by the run (translated there; one with a finally runs in a
    // loop of its own and the run goes on after it).
    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITOnDemand)]
    public void Skipped_calls_are_passed_over_and_a_stop_or_a_call_that_is_none_ends_the_run_before_it(JitFlags jit)
    {
        var (_, Bind, log) = Load(jit);
        Action[] actions =
        [
            Bind("A", "a1", "Tick"), Bind("B", "b1", "Tock"), Bind("B", "b2", "Guarded"), () => log.Add("host"),
            Bind("B", "b3", "Tock"), Bind("A", "a2", "Tick"),
        ];
        // Index 1 is skipped and 4 stops; index 3 is a host lambda, which makes no interpreted
        // call and so ends the run too.
        var calls = new Calls(actions, skip: [1], stop: [4]);

        calls.Run(); // ends at the host's action
        Assert.Equal(["A a1", "guarded b2", "finally b2"], log);
        Assert.Equal(2, calls.Position);
        // Index 3 was asked about, and admitted, before it turned out to be no interpreted call;
        // Position stays at 2 because it was not passed.
        Assert.Equal([0, 1, 2, 3], calls.Asked);

        calls.From(4);
        calls.Run(); // stopped at once: nothing entered
        // A run stopped at its first index reports the one before it, 4 - 1 = 3.
        Assert.Equal(3, calls.Position);
        calls.From(5);
        calls.Run();
        Assert.Equal(["A a1", "guarded b2", "finally b2", "A a2"], log);
        Assert.Equal(5, calls.Position);
        Assert.Equal([0, 1, 2, 3, 4, 5], calls.Asked);
    }

    [Fact]
    public void Remembered_answers_are_taken_without_asking_until_the_next_begin()
    {
        var (_, Bind, log) = Load(JitFlags.JITOnDemand);
        Action[] actions = [Bind("A", "a1", "Tick"), Bind("B", "b1", "Tock"), Bind("A", "a2", "Tick"), Bind("A", "a3", "Tick")];
        var calls = new Calls(actions);

        // One answer per index: a1 runs, b1 is skipped, a2 runs, and the stop at index 3 leaves
        // Position at 2.
        calls.Answer(CallAdmission.Call, CallAdmission.Skip, CallAdmission.Call, CallAdmission.Stop);
        calls.Run();
        Assert.Equal(["A a1", "A a2"], log);
        Assert.Equal(2, calls.Position);
        Assert.Empty(calls.Asked);

        // Had the remembered Stop for index 3 survived, a3 would not run; instead Admit is asked
        // and lets it through.
        calls.From(3); // forgets them
        calls.Run();
        Assert.Equal(["A a1", "A a2", "A a3"], log);
        Assert.Equal([3], calls.Asked);
    }

    [Fact]
    public void Only_actions_bound_to_interpreted_instance_methods_make_calls()
    {
        Assert.True(InterpretedCall.Of(() => { }).IsNone);
        // A null action gives a none call instead of throwing.
        Assert.True(InterpretedCall.Of(null).IsNone);
    }
}
