/*
 * Drives type initializers in interpreted code from several host threads and checks who waits, who
 * gets an error and which values are seen. A test publishes its events or barrier with
 * AppContext.SetData before it starts a thread, because the initializers fetch them by key and
 * block on them. Start runs a call on a thread and returns a function that joins it and yields its
 * result. AppContext data belongs to the whole process, so each test method has its own key.
 */
using Corrin.Runtime;
using Corrin.Tests.Harness;
using Microsoft.CodeAnalysis;

namespace Corrin.Tests.Execution;

/// <summary>
/// Type initializers reached from two host threads at once. The initializers block on events the test
/// holds (handed over through AppContext data), so the order of the threads is fixed without timing.
/// </summary>
public sealed class TypeInitThreadTests
{
    /// <summary>
    /// Gate.Hold signals Item1 to say the initializer has begun and then blocks on Item2 until the
    /// test sets it. Left and Right meet at a barrier instead, so both initializers are running
    /// before either reads the other type.
    /// </summary>
    private const string Source = """
        using System;
        using System.Threading;

        public static class Gate
        {
            // (entered, release) pair published by the test under the given key
            public static void Hold(string key)
            {
                var pair = (Tuple<ManualResetEventSlim, ManualResetEventSlim>)AppContext.GetData(key)!;
                pair.Item1.Set();
                pair.Item2.Wait();
            }
        }

        public static class Slow
        {
            public static int Value;
            static Slow()
            {
                Gate.Hold("corrin.typeinit.slow");
                Value = 42;
            }
        }

        public static class Failing
        {
            public static int Value = Compute();
            static int Compute()
            {
                Gate.Hold("corrin.typeinit.failing");
                throw new InvalidOperationException("no value");
            }
        }

        public static class Left
        {
            public static int Value;
            static Left()
            {
                ((Barrier)AppContext.GetData("corrin.typeinit.barrier")!).SignalAndWait();
                Value = Right.Value + 1;
            }
        }

        public static class Right
        {
            public static int Value;
            static Right()
            {
                ((Barrier)AppContext.GetData("corrin.typeinit.barrier")!).SignalAndWait();
                Value = Left.Value + 10;
            }
        }

        public static class Program
        {
            public static int ReadSlow() => Slow.Value;
            public static string ReadFailing()
            {
                try { return Failing.Value.ToString(); }
                catch (TypeInitializationException e) { return "failed: " + e.InnerException!.Message; }
            }
            public static int ReadLeft() => Left.Value;
            public static int ReadRight() => Right.Value;
        }
        """;

    /// <summary>
    /// Limit for each wait on the test's side, so that a deadlock shows up as a failed assertion
    /// and not as a hung run.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);

    private static Domain Load(JitFlags jit)
    {
        var domain = new Domain(jit);
        domain.LoadAssembly(ProgramCompiler.Compile("Execution/TypeInitThreads", Source, OptimizationLevel.Release).OpenImage());
        return domain;
    }

    /// <summary>Starts <paramref name="body"/> on a thread of its own and hands back the thread and its result.</summary>
    private static (Thread Thread, Func<object?> Result) Start(Func<object?> body)
    {
        // Both variables are written on the new thread and read only after a successful Join,
        // which orders the accesses. The exception is kept because one left unhandled on a thread
        // would end the process.
        object? result = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try { result = body(); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        thread.Start();
        return (thread, () =>
        {
            Assert.True(thread.Join(Guard), "the thread did not finish");
            if (failure != null) throw new Xunit.Sdk.XunitException("the thread failed: " + failure);
            return result;
        });
    }

    /// <summary>Waits until <paramref name="thread"/> is blocked (or has ended): it has reached the type and stopped there.</summary>
    private static void UntilBlocked(Thread thread)
    {
        // ThreadState is a set of flags and Background is set too, so the wanted bits are tested
        // with a mask and not by equality. When the time runs out the loop just ends without
        // failing, and the caller's later checks decide.
        var until = DateTime.UtcNow + Guard;
        while ((thread.ThreadState & (ThreadState.WaitSleepJoin | ThreadState.Stopped)) == 0 && DateTime.UtcNow < until) Thread.Sleep(1);
    }

    [Theory]
    [InlineData(JitFlags.NoJIT)]
    [InlineData(JitFlags.JITImmediately)]
    public void A_second_thread_waits_for_the_initializer_running_on_the_first(JitFlags jit)
    {
        var domain = Load(jit);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        AppContext.SetData("corrin.typeinit.slow", Tuple.Create(entered, release));

        var first = Start(() => domain.Invoke("Program", "ReadSlow", null));
        // The second thread may start only after the first is inside the initializer; otherwise
        // either could be the one that runs it.
        Assert.True(entered.Wait(Guard));
        var second = Start(() => domain.Invoke("Program", "ReadSlow", null));
        UntilBlocked(second.Thread);
        // A second thread that had already ended would have got its answer without waiting, since
        // release is not set yet.
        Assert.True(second.Thread.IsAlive, "the second thread read the type while its initializer ran");
        release.Set();

        Assert.Equal(42, first.Result());
        Assert.Equal(42, second.Result());
    }

    [Fact]
    public void A_thread_waiting_for_a_failing_initializer_gets_its_error()
    {
        var domain = Load(JitFlags.JITOnDemand);
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        AppContext.SetData("corrin.typeinit.failing", Tuple.Create(entered, release));

        var first = Start(() => domain.Invoke("Program", "ReadFailing", null));
        Assert.True(entered.Wait(Guard));
        var second = Start(() => domain.Invoke("Program", "ReadFailing", null));
        UntilBlocked(second.Thread);
        release.Set();

        Assert.Equal("failed: no value", first.Result());
        Assert.Equal("failed: no value", second.Result());
        // The type stays failed: a later read on the test's own thread must report the same error.
        Assert.Equal("failed: no value", domain.Invoke("Program", "ReadFailing", null));
    }

    [Fact]
    public void Two_threads_initializing_types_that_need_each_other_do_not_deadlock()
    {
        var domain = Load(JitFlags.JITOnDemand);
        using var barrier = new Barrier(2);
        AppContext.SetData("corrin.typeinit.barrier", barrier);

        var left = Start(() => domain.Invoke("Program", "ReadLeft", null));
        var right = Start(() => domain.Invoke("Program", "ReadRight", null));
        // If Left reads Right first, it sees 0 and becomes 0 + 1 = 1, and Right then becomes 1 +
        // 10 = 11. The other way round, Right becomes 0 + 10 = 10 and Left 10 + 1 = 11.
        int l = (int)left.Result()!, r = (int)right.Result()!;

        // one of the two read the other's statics before they were set, as the runtime lets it
        Assert.True((l, r) is (11, 10) or (1, 11), $"Left {l}, Right {r}");
    }
}
