using System.Runtime.InteropServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// <c>MemoryMarshal</c> over program structs, which the host's methods cannot be closed over (a program struct is
/// a class to host code): byte and number views of spans of structs and structs over bytes (<c>AsBytes</c>,
/// <c>Cast</c>, a <see cref="MemoryView"/>), reading and writing a struct as bytes (<c>Read</c>, <c>Write</c>,
/// <c>TryRead</c>, <c>TryWrite</c>, <c>AsRef</c>: a copy, which a whole-struct store through it writes back), and references and spans from locations
/// (<c>GetReference</c>, <c>GetArrayDataReference</c>, <c>CreateSpan</c>). Structs are laid out as natively.
/// </summary>
internal static class MemoryMarshalViews
{
    /// <summary>The routine for a MemoryMarshal call the host method cannot serve because a program type takes part, or null.</summary>
    public static RedirectionRoutine? RoutineFor(HostMethodRef target)
    {
        var m = target.Method;
        // (members without constraints close over a struct's host class, whose instances are references: not its memory)
        if (m.DeclaringType != typeof(MemoryMarshal) || target.MethodArgs is not { Length: > 0 } args
            || !args.Any(a => a.IsInterpreted && (a.IsValueType || target.Unbound != null))) return null;
        var ps = m.GetParameters();
        var sys = args[0].Sys;
        var bytes = sys.FromHost(typeof(byte));
        return (m.Name, args.Length, ps.Length) switch
        {
            (nameof(MemoryMarshal.AsBytes), 1, 1) => (ref RedirectionCall c) => View(ref c, args[0], bytes),
            (nameof(MemoryMarshal.Cast), 2, 1) => (ref RedirectionCall c) => View(ref c, args[0], args[1]),
            (nameof(MemoryMarshal.Read), 1, 1) => (ref RedirectionCall c) => Read(ref c, args[0], bytes, into: -1),
            (nameof(MemoryMarshal.TryRead), 1, 2) => (ref RedirectionCall c) => Read(ref c, args[0], bytes, into: 1),
            (nameof(MemoryMarshal.Write), 1, 2) => (ref RedirectionCall c) => Write(ref c, args[0], bytes, tried: false),
            (nameof(MemoryMarshal.TryWrite), 1, 2) => (ref RedirectionCall c) => Write(ref c, args[0], bytes, tried: true),
            (nameof(MemoryMarshal.AsRef), 1, 1) when ps[0].ParameterType.GetGenericTypeDefinition() == typeof(Span<>) => (ref RedirectionCall c) => WritableRef(ref c, args[0], bytes),
            (nameof(MemoryMarshal.AsRef), 1, 1) => (ref RedirectionCall c) => Read(ref c, args[0], bytes, into: -1),
            (nameof(MemoryMarshal.GetReference), 1, 1) => (ref RedirectionCall c) => FirstElement(ref c, args[0]),
            (nameof(MemoryMarshal.GetArrayDataReference), 1, 1) when ps[0].ParameterType.IsArray => (ref RedirectionCall c) => FirstOfArray(ref c, args[0]),
            (nameof(MemoryMarshal.CreateSpan) or nameof(MemoryMarshal.CreateReadOnlySpan), 1, 2) => (ref RedirectionCall c) => OverLocation(ref c, args[0]),
            _ => null,
        };
    }

    private static void CheckUnmanaged(CorrinType t)
    {
        if (!NativeSize.IsUnmanaged(t))
            throw new ArgumentException($"Cannot use type '{t.FullName}'. Only value types without pointers or references are supported.");
    }

    // AsBytes and Cast: a span over a view of the source span's memory
    private static void View(ref RedirectionCall c, CorrinType from, CorrinType to)
    {
        CheckUnmanaged(from);
        CheckUnmanaged(to);
        var view = new MemoryView(c.Entry(0), from, to);
        Spans.Make(ref c.Entry(0), view, 0, view.Count);
    }

    // Read<T>, AsRef<T> (into -1: the result) and TryRead<T> (into: the out argument) of a struct from bytes
    private static void Read(ref RedirectionCall c, CorrinType t, CorrinType bytes, int into)
    {
        CheckUnmanaged(t);
        int size = NativeSize.Of(t);
        Slot value = default;
        if (Spans.Length(c.Entry(0)) < size)
        {
            if (into < 0) throw new ArgumentOutOfRangeException("length");
            Values.InitDefault(ref value, t);
            Pointers.Store(ref c.Entry(into), ref value, t);
            c.ReturnBool(false);
            return;
        }
        var native = new byte[size];
        CopyBytes(c.Entry(0), bytes, native, read: true);
        MemoryView.Decode(native, t, ref value);
        if (into < 0) { c.Entry(0) = value; return; }
        Pointers.Store(ref c.Entry(into), ref value, t);
        c.ReturnBool(true);
    }

    // AsRef<T>(Span<byte>): the first struct of a view of the bytes, so a whole-struct store through the reference reaches them
    private static void WritableRef(ref RedirectionCall c, CorrinType t, CorrinType bytes)
    {
        CheckUnmanaged(t);
        if (Spans.Length(c.Entry(0)) < NativeSize.Of(t)) throw new ArgumentOutOfRangeException("length");
        var view = new MemoryView(c.Entry(0), bytes, t);
        c.Entry(0).O = view.ReferenceTo(0);
        c.Entry(0).L = 0;
    }

    // Write<T>(destination, in value) and TryWrite<T>
    private static void Write(ref RedirectionCall c, CorrinType t, CorrinType bytes, bool tried)
    {
        CheckUnmanaged(t);
        int size = NativeSize.Of(t);
        if (Spans.Length(c.Entry(0)) < size)
        {
            if (!tried) throw new ArgumentOutOfRangeException("length");
            c.ReturnBool(false);
            return;
        }
        Slot value = default;
        Pointers.Load(ref value, ref c.Entry(1), t);
        var native = new byte[size];
        MemoryView.Encode(ref value, t, native);
        CopyBytes(c.Entry(0), bytes, native, read: false);
        if (tried) c.ReturnBool(true);
    }

    // the first bytes of a byte span, read into or written from a native buffer
    private static void CopyBytes(in Slot span, CorrinType bytes, byte[] native, bool read)
    {
        if (span.O is byte[] a)
        {
            var there = a.AsSpan(Spans.Offset(span), native.Length);
            if (read) there.CopyTo(native); else native.CopyTo(there);
            return;
        }
        if (span.O is MemoryView view && view.Element.Kind == ValueKind.U1)
        {
            if (read) view.Read(Spans.Offset(span), native); else view.Write(Spans.Offset(span), native);
            return;
        }
        Slot b = default;
        for (int i = 0; i < native.Length; i++)
            if (read) { Spans.Load(ref b, span, i, bytes); native[i] = (byte)b.I; }
            else { b.I = native[i]; Spans.Store(span, i, ref b, bytes); }
    }

    private static void FirstElement(ref RedirectionCall c, CorrinType t)
    {
        Slot span = c.Entry(0);
        if (Spans.Length(span) == 0) { c.Entry(0) = default; return; }
        Spans.ElementRef(ref c.Entry(0), span, 0, t);
    }

    private static void FirstOfArray(ref RedirectionCall c, CorrinType t)
    {
        var array = c.Entry(0).O as Array ?? throw new NullReferenceException();
        if (array.Length == 0) { c.Entry(0) = default; return; }
        Arrays.Address(ref c.Entry(0), array, 0, t);
    }

    private static void OverLocation(ref RedirectionCall c, CorrinType t)
    {
        Slot pointer = c.Entry(0);
        Spans.OverPointer(ref c.Entry(0), ref pointer, c.GetInt(1), t);
    }
}
