using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>Builds host delegates over interpreted methods: registered shapes first, dynamic code otherwise.</summary>
internal static class DelegateShapes
{
    /// <summary>The host delegate type that stands for an interpreted delegate type (Action/Func of the same signature).</summary>
    public static Type HostDelegateTypeFor(CorrinType t)
    {
        var invoke = t.Methods.FirstOrDefault(m => m.Name == "Invoke");
        if (invoke == null) return typeof(MulticastDelegate);
        var ps = invoke.Params.Select(p => p.HostRepresentation).ToList();
        var ret = invoke.ReturnType.Kind == ValueKind.Void ? typeof(void) : invoke.ReturnType.HostRepresentation;
        ps.Add(ret);
        try { return Expression.GetDelegateType(ps.ToArray()); }
        catch (Exception) { return typeof(MulticastDelegate); }
    }

    /// <summary>
    /// The type of the object <see cref="Bind"/> binds a delegate of <paramref name="delegateType"/> to (an adapter,
    /// or the target itself for Action), or null when it binds none of its own.
    /// </summary>
    public static Type? BoundTypeFor(Type delegateType) => delegateType == typeof(Action) ? typeof(DelegateTarget) : AdapterTypeFor(delegateType);

    /// <summary>The adapter class for a delegate type's shape, or null when the shape has none (by-ref, or more parameters than <see cref="DelegateTarget.MaxArity"/>).</summary>
    public static Type? AdapterTypeFor(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke == null) return null;
        var ps = invoke.GetParameters();
        if (ps.Length > DelegateTarget.MaxArity || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)) return null;
        if (invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike) return null;
        var types = ps.Select(p => p.ParameterType).ToList();
        if (invoke.ReturnType == typeof(void))
        {
            if (types.Count == 0) return typeof(MethodDelegateAdapter);
            var open = types.Count switch { 1 => typeof(MethodDelegateAdapter<>), 2 => typeof(MethodDelegateAdapter<,>), 3 => typeof(MethodDelegateAdapter<,,>), _ => typeof(MethodDelegateAdapter<,,,>) };
            return Close(open, types.ToArray());
        }
        types.Add(invoke.ReturnType);
        var fopen = types.Count switch { 1 => typeof(FunctionDelegateAdapter<>), 2 => typeof(FunctionDelegateAdapter<,>), 3 => typeof(FunctionDelegateAdapter<,,>), 4 => typeof(FunctionDelegateAdapter<,,,>), _ => typeof(FunctionDelegateAdapter<,,,,>) };
        return Close(fopen, types.ToArray());
    }

    private static Type? Close(Type open, Type[] args)
    {
        try { return open.MakeGenericType(args); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException) { return null; }
    }

    /// <summary>The generic Action/Func type with the same parameters as <paramref name="delegateType"/>.</summary>
    public static Type? GenericShapeOf(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        if (ps.Any(p => p.IsByRef)) return null;
        if (invoke.ReturnType == typeof(void)) return ps.Count == 0 ? typeof(Action) : Expression.GetActionType(ps.ToArray());
        ps.Add(invoke.ReturnType);
        return Expression.GetFuncType(ps.ToArray());
    }

    public static Delegate Create(InteropRegistry interop, Type delegateType, DelegateTarget target)
    {
        if (target.FirstDelegate is { } first && first.GetType() == delegateType) return first;
        lock (target.Delegates)
            if (target.Delegates.TryGetValue(delegateType, out var cached)) return cached;
        var d = BinderFor(interop, delegateType)(target);
        lock (target.Delegates)
        {
            // the first one made stays; most targets only ever have one, which needs no table entry
            if (target.FirstDelegate is { } made && made.GetType() == delegateType) return made;
            if (target.FirstDelegate == null && d.GetType() == delegateType) return target.FirstDelegate = d;
            return target.Delegates.TryAdd(delegateType, d) ? d : target.Delegates[delegateType];
        }
    }

    /// <summary>
    /// What makes a delegate of <paramref name="delegateType"/> over a target, found once per type and domain: the
    /// reflection it takes is not repeated for every delegate made (a closure is a new target each time).
    /// </summary>
    private static Func<DelegateTarget, Delegate> BinderFor(InteropRegistry interop, Type delegateType)
    {
        var binders = interop.DelegateFactories;
        lock (binders)
            if (binders.TryGetValue(delegateType, out var known)) return known;
        Func<DelegateTarget, Delegate> binder;
        var converter = interop.ConverterFor(delegateType);
        if (converter != null)
        {
            var shape = GenericShapeOf(delegateType) ?? throw CorrinErrors.ConverterNeedsPlainShape(delegateType);
            // the shape's plain binder: a converter registered for the shape (often the type itself, an Action or
            // Func) is not asked again for the delegate it is converting
            var inner = Binder(interop, shape);
            binder = target => converter(inner(target));
        }
        else binder = Binder(interop, delegateType);
        lock (binders) binders[delegateType] = binder;
        return binder;
    }

    private static Func<DelegateTarget, Delegate> Binder(InteropRegistry interop, Type delegateType)
    {
        // The shape host code calls most (every behaviour's Update each frame) is bound to the target itself:
        // one object less to reach per call. Readers of a delegate's target accept both forms.
        if (delegateType == typeof(Action)) return target => new Action(target.Run);
        var adapter = AdapterTypeFor(delegateType);
        if (adapter != null && (RuntimeFeature.IsDynamicCodeSupported || interop.IsShapeRegistered(adapter)))
        {
            // the shape's own Action or Func type is made directly; another type of the same shape (Predicate<T>,
            // a game's own delegate type) is bound to the adapter's Invoke
            if (GenericShapeOf(delegateType) == delegateType)
                return adapter.GetMethod("Bind", BindingFlags.NonPublic | BindingFlags.Static)!.CreateDelegate<Func<DelegateTarget, Delegate>>();
            var invoke = adapter.GetMethod("Invoke")!;
            return target => Delegate.CreateDelegate(delegateType, Activator.CreateInstance(adapter, target)!, invoke);
        }
        if (RuntimeFeature.IsDynamicCodeSupported) return Dynamic(delegateType);
        throw CorrinErrors.NoDelegateAdapter(delegateType);
    }

    /// <summary>Any delegate type (by-ref parameters included) through a compiled expression.</summary>
    private static Func<DelegateTarget, Delegate> Dynamic(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var tp = Expression.Parameter(typeof(DelegateTarget), "target");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // object[] a = { p0, p1, ... }; r = target.Invoke(a); ref parameters = a[i]; return r
        var arr = Expression.Variable(typeof(object[]), "a");
        var result = Expression.Variable(typeof(object), "r");
        var body = new List<Expression>
        {
            Expression.Assign(arr, Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))))),
            Expression.Assign(result, Expression.Call(tp, typeof(DelegateTarget).GetMethod(nameof(DelegateTarget.Invoke))!, arr)),
        };
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].IsByRef)
                body.Add(Expression.Assign(ps[i], Expression.Convert(Expression.ArrayIndex(arr, Expression.Constant(i)), ps[i].Type)));
        body.Add(invoke.ReturnType != typeof(void) ? Expression.Convert(result, invoke.ReturnType) : Expression.Empty());
        var inner = Expression.Lambda(delegateType, Expression.Block(invoke.ReturnType, [arr, result], body), ps);
        var factory = Expression.Lambda<Func<DelegateTarget, Delegate>>(inner, tp).Compile();
        return target =>
        {
            var d = factory(target);
            DynamicTargets.AddOrUpdate(d, target);
            return d;
        };
    }

    /// <summary>The interpreted target of delegates built through expressions (their own target is a closure).</summary>
    internal static readonly ConditionalWeakTable<Delegate, DelegateTarget> DynamicTargets = new();
}
