using Corrin.Transform;

namespace Corrin.Interop;

// Callback and function shapes that interpreted methods are bound to as host delegates. Registering a
// shape makes sure its closed form exists where host code is compiled ahead of time.

/// <summary>Callback shape without parameters.</summary>
public sealed class MethodDelegateAdapter(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke() => Target.Run();

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Action(new MethodDelegateAdapter(t).Invoke);
}

/// <summary>Callback shape (T1).</summary>
public sealed class MethodDelegateAdapter<T1>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a) => Target.Run(a);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Action<T1>(new MethodDelegateAdapter<T1>(t).Invoke);
}

/// <summary>Callback shape (T1, T2).</summary>
public sealed class MethodDelegateAdapter<T1, T2>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b) => Target.Run(a, b);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Action<T1, T2>(new MethodDelegateAdapter<T1, T2>(t).Invoke);
}

/// <summary>Callback shape (T1, T2, T3).</summary>
public sealed class MethodDelegateAdapter<T1, T2, T3>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b, T3 c) => Target.Run(a, b, c);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Action<T1, T2, T3>(new MethodDelegateAdapter<T1, T2, T3>(t).Invoke);
}

/// <summary>Callback shape (T1, T2, T3, T4).</summary>
public sealed class MethodDelegateAdapter<T1, T2, T3, T4>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b, T3 c, T4 d) => Target.Run(a, b, c, d);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Action<T1, T2, T3, T4>(new MethodDelegateAdapter<T1, T2, T3, T4>(t).Invoke);
}

/// <summary>Function shape () → TResult.</summary>
public sealed class FunctionDelegateAdapter<TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke() => Target.Call<TResult>();

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Func<TResult>(new FunctionDelegateAdapter<TResult>(t).Invoke);
}

/// <summary>Function shape (T1) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a) => Target.Call<T1, TResult>(a);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Func<T1, TResult>(new FunctionDelegateAdapter<T1, TResult>(t).Invoke);
}

/// <summary>Function shape (T1, T2) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b) => Target.Call<T1, T2, TResult>(a, b);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Func<T1, T2, TResult>(new FunctionDelegateAdapter<T1, T2, TResult>(t).Invoke);
}

/// <summary>Function shape (T1, T2, T3) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, T3, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b, T3 c) => Target.Call<T1, T2, T3, TResult>(a, b, c);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Func<T1, T2, T3, TResult>(new FunctionDelegateAdapter<T1, T2, T3, TResult>(t).Invoke);
}

/// <summary>Function shape (T1, T2, T3, T4) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, T3, T4, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b, T3 c, T4 d) => Target.Call<T1, T2, T3, T4, TResult>(a, b, c, d);

    /// <summary>A delegate of this shape's own Action or Func type over a new adapter.</summary>
    internal static Delegate Bind(DelegateTarget t) => new Func<T1, T2, T3, T4, TResult>(new FunctionDelegateAdapter<T1, T2, T3, T4, TResult>(t).Invoke);
}

/// <summary>
/// The base of the shape adapters: the object a host delegate over an interpreted method is bound to. Interpreted
/// code calling such a delegate recognises it by its exact type and enters the method from what it holds here,
/// without going through <see cref="Target"/>.
/// </summary>
public abstract class DelegateAdapter : IDelegateAdapter
{
    /// <summary>Binds an adapter to the interpreted method and receiver it calls.</summary>
    protected DelegateAdapter(DelegateTarget target)
    {
        Target = target;
        FrameReceiver = target.FrameReceiver;
        WritesReceiver = target.WritesReceiver;
        if (target.Method.FlatCode is { } body) Know(body);
    }

    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target { get; }

    /// <summary>What the method's frame takes in slot 0 when <see cref="WritesReceiver"/> (see <see cref="DelegateTarget"/>).</summary>
    internal readonly object? FrameReceiver;
    internal readonly bool WritesReceiver;

    /// <summary>The method's body when it runs inside its caller's loop (no exception clauses); null until known.</summary>
    internal MethodCode? Body;

    /// <summary>The body when it is one leaf return a call may do without entering a frame (see <see cref="Know"/>), else null.</summary>
    internal Instruction[]? Leaf;

    /// <summary>The leaf reads the receiver (a field of it): only then does a call doing it write the receiver.</summary>
    internal bool LeafTakesReceiver;

    /// <summary>Records the method's body once it is translated, and whether calls may do it as a leaf.</summary>
    internal void Know(MethodCode body)
    {
        // as the small bodies virtual calls do in place: in the optimized translation with inlining only
        var flags = Target.Method.DeclaringType.Sys.Domain.Flags;
        if ((flags & (Runtime.JitFlags.ForceInline | Runtime.JitFlags.NoJIT)) == Runtime.JitFlags.ForceInline && body.Code is [var only]
            && !body.HasEntryWork && Execution.Interpreter.IsLeaf(only.Op)
            && (!Execution.Interpreter.LeafReadsField(only.Op) || only.C == 0 && WritesReceiver && FrameReceiver != null && !Target.Method.IsStatic))
        {
            Leaf = body.Code;
            LeafTakesReceiver = Execution.Interpreter.LeafReadsField(only.Op);
        }
        Volatile.Write(ref Body, body); // after the leaf: whoever sees the body sees the leaf too
    }
}

/// <summary>Implemented by the shape adapters: the interpreted method behind a host delegate.</summary>
public interface IDelegateAdapter
{
    /// <summary>The interpreted method and receiver.</summary>
    DelegateTarget Target { get; }
}
