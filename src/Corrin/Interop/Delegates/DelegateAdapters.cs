namespace Corrin.Interop;

// Callback and function shapes that interpreted methods are bound to as host delegates. Registering a
// shape makes sure its closed form exists where host code is compiled ahead of time.

/// <summary>Callback shape without parameters.</summary>
public sealed class MethodDelegateAdapter(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public void Invoke() => target.Run();
}

/// <summary>Callback shape (T1).</summary>
public sealed class MethodDelegateAdapter<T1>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a) => target.Run(a);
}

/// <summary>Callback shape (T1, T2).</summary>
public sealed class MethodDelegateAdapter<T1, T2>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b) => target.Run(a, b);
}

/// <summary>Callback shape (T1, T2, T3).</summary>
public sealed class MethodDelegateAdapter<T1, T2, T3>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b, T3 c) => target.Run(a, b, c);
}

/// <summary>Callback shape (T1, T2, T3, T4).</summary>
public sealed class MethodDelegateAdapter<T1, T2, T3, T4>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public void Invoke(T1 a, T2 b, T3 c, T4 d) => target.Run(a, b, c, d);
}

/// <summary>Function shape () → TResult.</summary>
public sealed class FunctionDelegateAdapter<TResult>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke() => target.Call<TResult>();
}

/// <summary>Function shape (T1) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, TResult>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a) => target.Call<T1, TResult>(a);
}

/// <summary>Function shape (T1, T2) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, TResult>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b) => target.Call<T1, T2, TResult>(a, b);
}

/// <summary>Function shape (T1, T2, T3) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, T3, TResult>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b, T3 c) => target.Call<T1, T2, T3, TResult>(a, b, c);
}

/// <summary>Function shape (T1, T2, T3, T4) → TResult.</summary>
public sealed class FunctionDelegateAdapter<T1, T2, T3, T4, TResult>(DelegateTarget target) : IDelegateAdapter
{
    /// <summary>The interpreted method this adapter calls.</summary>
    public DelegateTarget Target => target;

    /// <summary>Runs the interpreted method.</summary>
    public TResult Invoke(T1 a, T2 b, T3 c, T4 d) => target.Call<T1, T2, T3, T4, TResult>(a, b, c, d);
}

/// <summary>Implemented by the shape adapters: the interpreted method behind a host delegate.</summary>
public interface IDelegateAdapter
{
    /// <summary>The interpreted method and receiver.</summary>
    DelegateTarget Target { get; }
}
