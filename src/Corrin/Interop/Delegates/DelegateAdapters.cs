using Corrin.Transform;

namespace Corrin.Interop;

// Callback and function shapes that interpreted methods are bound to as host delegates. Registering a
// shape makes sure its closed form exists where host code is compiled ahead of time.

/// <summary>Callback shape without parameters.</summary>
public sealed class MethodDelegateAdapter(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke() => Target.Run();
}

/// <summary>Callback shape (T1).</summary>
public sealed class MethodDelegateAdapter<T1>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a) => Target.Run(a);
}

/// <summary>Callback shape (T1, T2).</summary>
public sealed class MethodDelegateAdapter<T1, T2>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b) => Target.Run(a, b);
}

/// <summary>Callback shape (T1, T2, T3).</summary>
public sealed class MethodDelegateAdapter<T1, T2, T3>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b, T3 c) => Target.Run(a, b, c);
}

/// <summary>Callback shape (T1, T2, T3, T4).</summary>
public sealed class MethodDelegateAdapter<T1, T2, T3, T4>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b, T3 c, T4 d) => Target.Run(a, b, c, d);
}

/// <summary>Function shape () → TResult.</summary>
public sealed class FunctionDelegateAdapter<TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke() => Target.Call<TResult>();
}

/// <summary>Function shape (T1) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a) => Target.Call<T1, TResult>(a);
}

/// <summary>Function shape (T1, T2) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b) => Target.Call<T1, T2, TResult>(a, b);
}

/// <summary>Function shape (T1, T2, T3) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, T3, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b, T3 c) => Target.Call<T1, T2, T3, TResult>(a, b, c);
}

/// <summary>Function shape (T1, T2, T3, T4) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, T3, T4, TResult>(DelegateTarget target) : DelegateAdapter(target)
{
    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b, T3 c, T4 d) => Target.Call<T1, T2, T3, T4, TResult>(a, b, c, d);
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
        Body = target.Method.FlatCode;
    }

    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target { get; }

    /// <summary>What the method's frame takes in slot 0 when <see cref="WritesReceiver"/> (see <see cref="DelegateTarget"/>).</summary>
    internal readonly object? FrameReceiver;
    internal readonly bool WritesReceiver;

    /// <summary>The method's body when it runs inside its caller's loop (no exception clauses); null until known.</summary>
    internal MethodCode? Body;
}

/// <summary>Implemented by the shape adapters: the interpreted method behind a host delegate.</summary>
public interface IDelegateAdapter
{
    /// <summary>The interpreted method and receiver.</summary>
    DelegateTarget Target { get; }
}
