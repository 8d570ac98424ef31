using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Corrin.Execution;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Typed access to a host field, compiled once per field where dynamic code is allowed: reads go straight from the
/// owner (a field of a boxed host struct is read inside the box) into a slot, without boxing numbers. Fields of
/// numbers, host structs and sealed host references; others stay on reflection.
/// </summary>
internal abstract class HostFieldAccessor
{
    private static readonly ConcurrentDictionary<FieldInfo, HostFieldAccessor?> Cache = new();

    /// <summary>Reads the field of <paramref name="owner"/> (null for a static field) into <paramref name="dst"/>.</summary>
    public abstract void Load(ref Slot dst, object? owner);

    /// <summary>
    /// Writes the field of a host object, a static field, or a field inside the box of a changeable host struct
    /// (which belongs to one location); false when it cannot be written this way.
    /// </summary>
    public abstract bool Store(object? owner, ref Slot value);

    /// <summary>A copy of the boxed host struct <paramref name="box"/> with the field set (structs are never changed in place); null when not available.</summary>
    public abstract object? With(object box, ref Slot value);

    public static HostFieldAccessor? For(FieldInfo field, CorrinType fieldType)
    {
        if (!ProxyBuilder.Available || field.IsLiteral || !Handled(fieldType, field.FieldType)) return null;
        return Cache.GetOrAdd(field, Build);
    }

    private static bool Handled(CorrinType t, Type host)
    {
        if (host.IsEnum || !SlotValue.Handles(host)) return false;
        if (t.Kind.IsPrimitive()) return host.IsPrimitive;
        if (t.Kind == ValueKind.HostValue) return !t.IsNullable && host.IsValueType;
        return t.Kind == ValueKind.Ref && t.IsHostOnly() && !host.IsValueType && host.IsSealed;
    }

    private static HostFieldAccessor? Build(FieldInfo field)
    {
        try
        {
            var owner = field.DeclaringType!;
            var o = Expression.Parameter(typeof(object), "owner");
            var v = Expression.Parameter(field.FieldType, "value");
            // a struct's field is read inside its box (Unbox gives the boxed value's storage, no copy)
            Expression? target = field.IsStatic ? null : owner.IsValueType ? Expression.Unbox(o, owner) : Expression.Convert(o, owner);
            var getter = Expression.Lambda(Expression.GetFuncType(typeof(object), field.FieldType), Expression.Field(target, field), o).Compile();
            Delegate? setter = null, with = null;
            if (!field.IsInitOnly)
            {
                // for a struct, this writes inside the box given: only for a box its location owns
                setter = Expression.Lambda(Expression.GetActionType(typeof(object), field.FieldType), Expression.Assign(Expression.Field(target, field), v), o, v).Compile();
                if (!field.IsStatic && owner.IsValueType)
                {
                    // copy = (Owner)box; copy.Field = value; return (object)copy
                    var copy = Expression.Variable(owner, "copy");
                    var body = Expression.Block([copy],
                        Expression.Assign(copy, Expression.Unbox(o, owner)),
                        Expression.Assign(Expression.Field(copy, field), v),
                        Expression.Convert(copy, typeof(object)));
                    with = Expression.Lambda(Expression.GetFuncType(typeof(object), field.FieldType, typeof(object)), body, o, v).Compile();
                }
            }
            return (HostFieldAccessor)Activator.CreateInstance(typeof(HostFieldAccessor<>).MakeGenericType(field.FieldType), getter, setter, with)!;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException or MemberAccessException or TargetInvocationException)
        {
            return null;
        }
    }
}

/// <summary>The accessor of a field of host type <typeparamref name="T"/>.</summary>
internal sealed class HostFieldAccessor<T>(Func<object?, T> get, Action<object?, T>? set, Func<object, T, object>? with) : HostFieldAccessor
{
    public override void Load(ref Slot dst, object? owner) => SlotValue.Write(ref dst, get(owner));

    public override bool Store(object? owner, ref Slot value)
    {
        if (set == null) return false;
        set(owner, SlotValue.Read<T>(ref value));
        return true;
    }

    public override object? With(object box, ref Slot value) => with?.Invoke(box, SlotValue.Read<T>(ref value));
}
