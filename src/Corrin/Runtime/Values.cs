using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Interop;
using Corrin.Types;

namespace Corrin.Runtime;

/// <summary>Conversions between slots and host objects, boxing, and default values, by the type's kind.</summary>
internal static class Values
{
    public static CorrinObject NewValueBlock(CorrinType t)
    {
        t.EnsureLoaded();
        return t.NewObject();
    }

    /// <summary>
    /// Struct assignment into a location that holds a value block: the fields are copied into the block already
    /// there, so references to the location keep seeing it. A location without a block yet gets a copy.
    /// </summary>
    public static void StoreBlock(ref Slot location, object? value)
    {
        var src = (CorrinObject?)value ?? throw new NullReferenceException();
        if (location.O is CorrinObject dst) dst.CopyFrom(src);
        else { location.O = src.Clone(); location.L = 0; }
    }

    /// <summary>A copy of a value held in a slot: a value block or a host value's box.</summary>
    public static object? CloneValue(object? o) => o is CorrinObject co ? co.Clone() : HostBoxes.Copy(o);

    public static void InitDefault(ref Slot s, CorrinType t)
    {
        switch (t.Kind)
        {
            case ValueKind.Value: s.O = NewValueBlock(t); s.L = 0; break;
            case ValueKind.HostValue: s.O = DefaultHostValue(t); s.L = 0; break;
            default: s = default; break;
        }
    }

    public static object? DefaultHostValue(CorrinType t)
    {
        if (t.IsNullable) return null;
        var h = t.HostRepresentation;
        var creators = t.Sys.Domain.Interop.DefaultCreators;
        if (creators.Count > 0)
            lock (creators)
                if (creators.TryGetValue(h, out var make)) return make();
        if (h.IsByRefLike) return null;
        return h.IsValueType ? RuntimeHelpers.GetUninitializedObject(h) : null;
    }

    /// <summary>The box instruction: a host box for host values, a value block copy for interpreted structs and enums.</summary>
    public static object? Box(ref Slot s, CorrinType t)
    {
        if (t.IsInterpreted && t.IsEnum && t.HostRepresentation.IsEnum)
            return Enum.ToObject(t.HostRepresentation, t.Kind.Stack() == StackKind.I4 ? s.I : s.L);
        if (t.IsInterpreted && t.IsEnum)
        {
            t.EnsureLoaded();
            var b = t.NewObject();
            b.Field(0).L = t.Kind.Stack() == StackKind.I4 ? s.I : s.L;
            return b;
        }
        switch (t.Kind)
        {
            case ValueKind.Value: return ((CorrinObject)s.O!).Clone();
            case ValueKind.Ref: return s.O;
            case ValueKind.HostValue: return s.O;
        }
        var h = t.HostType!;
        if (h.IsEnum) return Enum.ToObject(h, t.Kind.Stack() == StackKind.I4 ? s.I : s.L);
        return BoxPrimitive(ref s, t.Kind);
    }

    public static object? BoxPrimitive(ref Slot s, ValueKind k) => k switch
    {
        ValueKind.Bool => s.I != 0,
        ValueKind.Char => (char)s.I,
        ValueKind.I1 => (sbyte)s.I,
        ValueKind.U1 => (byte)s.I,
        ValueKind.I2 => (short)s.I,
        ValueKind.U2 => (ushort)s.I,
        ValueKind.I4 => s.I,
        ValueKind.U4 => (uint)s.I,
        ValueKind.I8 => s.L,
        ValueKind.U8 => (ulong)s.L,
        ValueKind.I => (nint)s.L,
        ValueKind.U => (nuint)s.L,
        ValueKind.R4 => (float)s.D,
        ValueKind.R8 => s.D,
        _ => s.O,
    };

    /// <summary>A slot as a host object of the type's host representation (arguments to host code).</summary>
    public static object? ToHost(ref Slot s, CorrinType t)
    {
        switch (t.Kind)
        {
            case ValueKind.Ref: return HostView(s.O, t.HostRepresentation);
            case ValueKind.Value: return s.O;
            case ValueKind.HostValue: return s.O;
            case ValueKind.Ptr: throw CorrinErrors.NotSupported("a managed pointer handed to host code as an object");
        }
        var h = t.HostRepresentation;
        if (h.IsEnum) return Enum.ToObject(h, t.Kind.Stack() == StackKind.I4 ? s.I : s.L);
        return BoxPrimitive(ref s, t.Kind);
    }

    /// <summary>The object host code should see for a reference held by interpreted code.</summary>
    public static object? HostView(object? o, Type expected)
    {
        if (o is not CorrinObject co) return o;
        return co.Domain.Interop.HostViewOf(co, expected);
    }

    /// <summary>Stores a host object into a slot of the given type.</summary>
    public static void FromHost(object? o, CorrinType t, ref Slot s)
    {
        switch (t.Kind)
        {
            case ValueKind.Ref: s.O = o is ICrossBindingAdaptorInstance a && a.ILInstance != null ? a.ILInstance : o; return;
            case ValueKind.Value:
                if (o is ICrossBindingAdaptorInstance av) o = av.ILInstance;
                s.O = o is CorrinObject co ? co.Clone() : o ?? throw new NullReferenceException();
                return;
            case ValueKind.HostValue:
                s.O = o;
                return;
        }
        s.O = null;
        if (o is CorrinObject eb) { s.L = eb.Field(0).L; return; }
        switch (t.Kind)
        {
            case ValueKind.Bool: s.L = 0; s.I = (bool)o! ? 1 : 0; return;
            case ValueKind.Char: s.L = 0; s.I = (char)o!; return;
            case ValueKind.R4: s.D = o is float f ? f : Convert.ToSingle(o); return;
            case ValueKind.R8: s.D = o is double d ? d : Convert.ToDouble(o); return;
        }
        if (o == null) throw new NullReferenceException();
        long v = o switch
        {
            int i => i, long l => l, byte b => b, sbyte sb => sb, short sh => sh, ushort us => us,
            uint ui => ui, ulong ul => (long)ul, char c => c, bool bo => bo ? 1 : 0, nint n => n, nuint nu => (long)nu,
            Enum e => Convert.ToInt64(e) is var x && t.Kind is ValueKind.U8 or ValueKind.U ? (long)Convert.ToUInt64(e) : Convert.ToInt64(e),
            _ => throw new InvalidCastException($"cannot convert {o.GetType()} to {t.FullName}"),
        };
        if (t.Kind.Stack() == StackKind.I4) { s.L = 0; s.I = (int)v; } else s.L = v;
    }

    /// <summary>The unbox.any instruction: checks the boxed value's type like the runtime does.</summary>
    public static void Unbox(object? o, CorrinType t, ref Slot s)
    {
        if (t.Kind == ValueKind.Ref) { CastCheck(o, t); s.O = o; return; }
        if (t.IsNullable) { s.O = o; return; }
        if (o == null) throw new NullReferenceException();
        if (t.IsInterpreted && !t.IsEnum)
        {
            var co = o as CorrinObject;
            if (co == null || !ReferenceEquals(co.Type, t)) throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
            s.O = co.Clone();
            return;
        }
        if (t.IsInterpreted && t.IsEnum)
        {
            if (o is CorrinObject eb && (ReferenceEquals(eb.Type, t) || eb.Type.IsEnum && eb.Type.Kind == t.Kind)) { s.L = eb.Field(0).L; return; }
            // as the runtime allows: the enum itself, its underlying number, or another enum over the same number type
            if (Underlying(o.GetType()) != Underlying(t.HostRepresentation))
                throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
            FromHost(o, t, ref s);
            return;
        }
        if (o is CorrinObject enumBlock && enumBlock.Type.IsEnum && t.Kind.IsPrimitive() && enumBlock.Type.Kind == t.Kind) { s.L = enumBlock.Field(0).L; return; }
        var h = t.HostType!;
        var ot = o.GetType();
        if (ot != h && !(h.IsEnum && ot.IsEnum == false && Enum.GetUnderlyingType(h) == ot) && !(ot.IsEnum && !h.IsEnum && Enum.GetUnderlyingType(ot) == h) && !(h.IsEnum && ot.IsEnum && Enum.GetUnderlyingType(h) == Enum.GetUnderlyingType(ot)))
            throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{h.FullName}'.");
        // the box may be held elsewhere: a changeable struct gets one of its own, as a location must
        if (t.Kind == ValueKind.HostValue) { s.O = t.CopiedOnLoad ? HostBoxes.Copy(o) : o; return; }
        FromHost(o, t, ref s);
    }

    private static Type Underlying(Type t) => t.IsEnum ? Enum.GetUnderlyingType(t) : t;

    /// <summary>Bytes of an interpreted enum's values (its underlying type's; the emitted host enum has no marshalled size).</summary>
    internal static int EnumSize(CorrinType t)
    {
        var h = t.HostRepresentation;
        return System.Runtime.InteropServices.Marshal.SizeOf(h.IsEnum ? Enum.GetUnderlyingType(h) : h);
    }

    public static string TypeName(object? o) => o is CorrinObject co ? co.Type.FullName : o?.GetType().FullName ?? "null";

    /// <summary>Type test of isinst/castclass; true for null.</summary>
    public static bool IsInstance(object? o, CorrinType t)
    {
        if (o == null) return true;
        // the interfaces CorrinObject implements for host code (IComparable, IFormattable ...) are not the
        // interpreted type's: only its adaptor or proxy answers for it besides its own interpreted type
        if (o is CorrinObject co) return t.IsAssignableFrom(co.Type) || (co.Clr != null && !t.IsInterpreted && t.HostType != null && t.IsHostOnly() && t.HostType.IsInstanceOfType(co.Clr));
        if (o is ICrossBindingAdaptorInstance a && a.ILInstance is CorrinObject inner && t.IsInterpreted) return t.IsAssignableFrom(inner.Type);
        if (t.IsInterpreted) return (t.IsDelegate || t.IsEnum) && t.HostRepresentation.IsInstanceOfType(o);
        var h = t.HostRepresentation;
        if (h.IsInstanceOfType(o))
            return !(h.IsGenericType || h.IsArray) || t.IsHostOnly() && t.Sys.FromHost(o.GetType()).IsHostOnly() || InterpretedArgumentsAgree(o.GetType(), t);
        if (t.IsArray && o is CorrinObject[] arr && t.ElementType!.IsInterpreted)
            return Arrays.ElementTypes.TryGetValue(arr, out var et)
                ? t.ArrayRank == 1 && t.ElementType.IsAssignableFrom(et) && t.ElementType.IsValueType == et.IsValueType
                : arr.GetType() == typeof(CorrinObject[]);
        return false;
    }

    /// <summary>
    /// The host's own test passed for a host array or generic over interpreted types (the tested type's or the
    /// object's); it is too generous where an interpreted interface stands in as CorrinObject (a List&lt;Rock&gt;
    /// passes as IEnumerable&lt;IPet&gt;) or an interpreted struct's host class is a reference type (a List&lt;Pebble&gt;
    /// passes as IEnumerable&lt;object&gt; by variance). Checks the arguments the
    /// interpreted way: identical, or related through the parameter's variance over reference types.
    /// </summary>
    private static bool InterpretedArgumentsAgree(Type actual, CorrinType t)
        => ArgumentChecks.GetValue(t, _ => new()).GetOrAdd(actual, a => ArgumentsAgree(a, t));

    // Per tested type and host type of the object: the answer never changes.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<CorrinType, System.Collections.Concurrent.ConcurrentDictionary<Type, bool>> ArgumentChecks = new();

    private static bool ArgumentsAgree(Type actual, CorrinType t)
    {
        var sys = t.Sys;
        if (t.IsArray)
        {
            if (!actual.IsArray) return true;
            var want = t.ElementType!;
            var have = sys.FromHost(actual.GetElementType()!);
            return ReferenceEquals(want, have) || want.HostRepresentation == actual.GetElementType() || !want.IsValueType && !have.IsValueType && want.IsAssignableFrom(have);
        }
        var def = t.HostRepresentation.IsGenericType ? t.HostRepresentation.GetGenericTypeDefinition() : null;
        if (def == null) return true;
        var wanted = t.TypeArgs ?? t.HostRepresentation.GetGenericArguments().Select(sys.FromHost).ToArray();
        var parameters = def.GetGenericArguments();
        var candidates = def.IsInterface ? actual.GetInterfaces().Append(actual) : Bases(actual);
        foreach (var c in candidates)
        {
            if (!c.IsGenericType || c.GetGenericTypeDefinition() != def) continue;
            var args = c.GetGenericArguments();
            bool ok = true;
            for (int k = 0; k < args.Length && ok; k++)
            {
                CorrinType want = wanted[k], have = sys.FromHost(args[k]);
                // (the argument may be exactly what the wanted type stands as: an adaptor class, the interface stand-in)
                if (ReferenceEquals(want, have) || want.HostRepresentation == args[k]) continue;
                var variance = parameters[k].GenericParameterAttributes & System.Reflection.GenericParameterAttributes.VarianceMask;
                ok = !want.IsValueType && !have.IsValueType && variance switch
                {
                    System.Reflection.GenericParameterAttributes.Covariant => want.IsAssignableFrom(have),
                    System.Reflection.GenericParameterAttributes.Contravariant => have.IsAssignableFrom(want),
                    _ => false,
                };
            }
            if (ok) return true;
        }
        return false;
    }

    private static IEnumerable<Type> Bases(Type t) { for (var b = t; b != null; b = b.BaseType) yield return b; }

    public static object? CastChecked(object? o, CorrinType t)
    {
        CastCheck(o, t);
        return o;
    }

    public static object? IsInstanceOrNull(object? o, CorrinType t) => IsInstance(o, t) ? o : null;

    public static void CastCheck(object? o, CorrinType t)
    {
        if (!IsInstance(o, t))
            throw new InvalidCastException($"Unable to cast object of type '{TypeName(o)}' to type '{t.FullName}'.");
    }

    public static bool FieldsEqual(CorrinObject a, CorrinObject b)
    {
        if (!ReferenceEquals(a.Type, b.Type)) return false;
        var fs = a.Type.InstanceFields;
        for (int i = 0; i < fs.Count; i++)
        {
            var f = fs[i];
            ref Slot x = ref a.Field(i);
            ref Slot y = ref b.Field(i);
            if (f.FieldType.Kind.IsPrimitive())
            {
                if (f.FieldType.Kind is ValueKind.R4 or ValueKind.R8) { if (!x.D.Equals(y.D)) return false; }
                else if (f.FieldType.Kind.Stack() == StackKind.I4 ? x.I != y.I : x.L != y.L) return false;
            }
            else if (!Equals(x.O, y.O)) return false;
        }
        return true;
    }

    public static int FieldsHash(CorrinObject a)
    {
        var h = new HashCode();
        var fs = a.Type.InstanceFields;
        for (int i = 0; i < fs.Count; i++)
        {
            var k = fs[i].FieldType.Kind;
            if (k.IsPrimitive()) h.Add(k.Stack() == StackKind.I4 ? a.Field(i).I : a.Field(i).L);
            else h.Add(a.Field(i).O);
        }
        return h.ToHashCode();
    }
}
