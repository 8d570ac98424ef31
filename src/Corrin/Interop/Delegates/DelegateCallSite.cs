using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Transform;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>A delegate invocation from interpreted code.</summary>
internal sealed class DelegateCallSite
{
    /// <param name="delegateType">The host type of the delegates invoked here (null: none is known).</param>
    /// <param name="parameters">The delegate's parameters.</param>
    /// <param name="returnType">The delegate's result.</param>
    /// <param name="hostInvoker">The host delegate type's Invoke bound to a typed invoker, for delegates over host methods.</param>
    public DelegateCallSite(Type? delegateType, CorrinType[] parameters, CorrinType returnType, HostInvoker? hostInvoker)
    {
        Parameters = parameters;
        ReturnType = returnType;
        NumbersOnly = parameters.All(p => p.Kind.IsPrimitive());
        HostInvoker = hostInvoker;
        var boundType = delegateType == null ? null : DelegateShapes.BoundTypeFor(delegateType);
        if (delegateType != null && boundType != null)
        {
            _delegateClass = delegateType.TypeHandle.Value;
            _boundClass = boundType.TypeHandle.Value;
            _boundToAdapter = boundType != typeof(DelegateTarget);
        }
    }

    public readonly CorrinType[] Parameters;
    public readonly CorrinType ReturnType;
    /// <summary>Every parameter is a number: moving the arguments down one moves their payloads only.</summary>
    public readonly bool NumbersOnly;
    /// <summary>The host delegate type's Invoke bound to a typed invoker, for delegates over host methods.</summary>
    public readonly HostInvoker? HostInvoker;
    /// <summary>The last delegates seen here that the direct path does not take, so that a call skips finding their method again.</summary>
    public readonly DelegateBinding?[] Recent = new DelegateBinding?[4];
    public int NextRecent;

    // What a delegate made by the interpreter over an interpreted method looks like here, as host class numbers (0:
    // nothing is): the delegate's exact type, and that of the object it is bound to (a shape adapter, or the target
    // itself for Action).
    private readonly nint _delegateClass;
    private readonly nint _boundClass;
    private readonly bool _boundToAdapter;

    /// <summary>
    /// Whether <paramref name="d"/> is a single-target delegate the interpreter made over an interpreted method whose
    /// body runs in its caller's loop: the call then enters <paramref name="body"/> directly, with
    /// <paramref name="receiver"/> in the delegate's slot when <paramref name="writesReceiver"/> (else the arguments
    /// move down onto it). Anything else (host methods, invocation lists, a body not yet known) is
    /// <see cref="DelegateCalls.Enter"/>'s. A body that is one leaf return comes as <paramref name="leaf"/> too
    /// (<paramref name="receiverUnread"/>: it does not read the receiver, which need not be written then).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Direct(object? d, out MethodCode? body, out object? receiver, out bool writesReceiver, out Instruction[]? leaf, out bool receiverUnread)
    {
        // exact classes only, each one compare; an invocation list or an open delegate is bound to itself
        if (d != null && HostClass.Of(d) == _delegateClass && DelegateFields.BoundObject(Unsafe.As<Delegate>(d)) is { } bound
            && HostClass.Of(bound) == _boundClass)
        {
            if (_boundToAdapter)
            {
                var adapter = Unsafe.As<DelegateAdapter>(bound);
                body = adapter.Body;
                receiver = adapter.FrameReceiver;
                // a leaf that does not read its receiver is done without it in the frame
                writesReceiver = adapter.WritesReceiver;
                leaf = adapter.Leaf;
                receiverUnread = leaf != null && !adapter.LeafTakesReceiver;
            }
            else
            {
                var target = Unsafe.As<DelegateTarget>(bound);
                body = target.Method.FlatCode;
                receiver = target.FrameReceiver;
                writesReceiver = target.WritesReceiver;
                leaf = null;
                receiverUnread = false;
            }
            return body != null;
        }
        body = null;
        receiver = null;
        writesReceiver = false;
        leaf = null;
        receiverUnread = false;
        return false;
    }

    /// <summary>The adapter <paramref name="d"/> is bound to, when it is one of the kind <see cref="Direct"/> takes.</summary>
    public DelegateAdapter? AdapterOf(Delegate d)
        => _boundToAdapter && HostClass.Of(d) == _delegateClass && DelegateFields.BoundObject(d) is { } bound && HostClass.Of(bound) == _boundClass
            ? Unsafe.As<DelegateAdapter>(bound) : null;
}

/// <summary>A single-target delegate seen at a call site: its interpreted method and receiver, or none for a host target.</summary>
internal sealed class DelegateBinding(Delegate @delegate, CorrinMethod? method, object? receiver)
{
    public readonly Delegate Delegate = @delegate;
    /// <summary>The interpreted method; null when the target is a host method, called through the site's host invoker.</summary>
    public readonly CorrinMethod? Method = method;
    public readonly object? Receiver = receiver;
    /// <summary>A static method without a held first argument: its frame starts one slot lower, on the delegate's.</summary>
    public readonly bool Shift = method is { IsStatic: true } && receiver == null;
}
