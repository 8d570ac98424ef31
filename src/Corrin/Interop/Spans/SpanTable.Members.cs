using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The table's entries: the everyday span members of the class library (MemoryExtensions, number parsing and
/// formatting, strings, builders and encodings over spans), each written as a call of the member itself.
/// </summary>
internal static partial class SpanTable
{
    private static Type Ros => typeof(ReadOnlySpan<>);
    private static Type Rw => typeof(Span<>);

    private static Dictionary<MethodBase, RedirectionRoutine> Build()
    {
        var t = new Dictionary<MethodBase, RedirectionRoutine>();
        Text(t);
        Elements<char>(t);
        Elements<byte>(t);
        Elements<int>(t);
        Number<int>(t); Number<long>(t); Number<short>(t); Number<byte>(t); Number<uint>(t); Number<ulong>(t);
        Number<double>(t); Number<float>(t); Number<decimal>(t);
        MemorySpan<char>(t); MemorySpan<byte>(t); MemorySpan<int>(t);
        ByteOrder(t);
        Parsable<Guid>(t); Parsable<DateTime>(t); Parsable<TimeSpan>(t); Parsable<DateTimeOffset>(t); Parsable<bool>(t); Parsable<char>(t);
        Formattable<Guid>(t); Formattable<DateTime>(t); Formattable<TimeSpan>(t); Formattable<DateTimeOffset>(t);
        return t;
    }

    // ----- reading arguments and leaving results -----

    private static CorrinType TypeOf<T>(scoped ref RedirectionCall c) => c.Domain.Types.FromHost(typeof(T));

    private static ReadOnlySpan<T> In<T>(scoped ref RedirectionCall c, int i) => Spans.ReadOnly<T>(c.Entry(i), TypeOf<T>(ref c));

    /// <summary>A writable span argument; <paramref name="copy"/> must be passed to <see cref="Done{T}"/> after the call.</summary>
    private static Span<T> Out<T>(scoped ref RedirectionCall c, int i, out T[]? copy) => Spans.Writable(c.Entry(i), TypeOf<T>(ref c), out copy);

    private static void Done<T>(ref RedirectionCall c, int i, T[]? copy)
    {
        if (copy != null) Spans.CopyBack(c.Entry(i), TypeOf<T>(ref c), copy);
    }

    /// <summary>A returned span: it views the argument memory it points into.</summary>
    private static void Result<T>(scoped ref RedirectionCall c, ReadOnlySpan<T> result)
        => Spans.FromHost(ref c.Entry(0), result, c.Thread.Stack, c.StackPosition, c.ArgumentCount);

    /// <summary>A host value receiver (a pointer to it, or the value itself).</summary>
    private static T Self<T>(ref RedirectionCall c) => c.Entry(0).O is T v ? v : (T)HostCalls.ByRefArgument(ref c.Entry(0), TypeOf<T>(ref c))!;

    private static void Add(Dictionary<MethodBase, RedirectionRoutine> t, Type owner, string name, Type[] parameters, RedirectionRoutine routine)
    {
        var m = owner.GetMethod(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance, parameters);
        if (m != null) t.TryAdd(m, routine);
    }

    private static void AddGeneric<T>(Dictionary<MethodBase, RedirectionRoutine> t, string name, Type[] parameters, RedirectionRoutine routine)
    {
        var g = Type.MakeGenericMethodParameter(0);
        var shape = parameters.Select(p => p == typeof(Generic) ? g : p.IsGenericTypeDefinition ? p.MakeGenericType(g) : p).ToArray();
        var m = typeof(MemoryExtensions).GetMethod(name, 1, BindingFlags.Public | BindingFlags.Static, shape);
        if (m != null) t.TryAdd(m.MakeGenericMethod(typeof(T)), routine);
    }

    /// <summary>Stands for the method's type parameter in <see cref="AddGeneric{T}"/> shapes.</summary>
    private sealed class Generic;

    // ----- entries -----

    /// <summary>Searches and comparisons over spans of one element type, for read-only and writable spans alike.</summary>
    private static void Elements<T>(Dictionary<MethodBase, RedirectionRoutine> t) where T : IEquatable<T>, IComparable<T>
    {
        var gen = typeof(Generic);
        foreach (var span in new[] { Ros, Rw })
        {
            AddGeneric<T>(t, "IndexOf", [span, gen], (ref RedirectionCall c) => c.ReturnInt(In<T>(ref c, 0).IndexOf(c.Get<T>(1))));
            AddGeneric<T>(t, "LastIndexOf", [span, gen], (ref RedirectionCall c) => c.ReturnInt(In<T>(ref c, 0).LastIndexOf(c.Get<T>(1))));
            AddGeneric<T>(t, "Contains", [span, gen], (ref RedirectionCall c) => c.ReturnBool(In<T>(ref c, 0).Contains(c.Get<T>(1))));
            AddGeneric<T>(t, "IndexOfAny", [span, gen, gen], (ref RedirectionCall c) => c.ReturnInt(In<T>(ref c, 0).IndexOfAny(c.Get<T>(1), c.Get<T>(2))));
            AddGeneric<T>(t, "Count", [span, gen], (ref RedirectionCall c) => c.ReturnInt(In<T>(ref c, 0).Count(c.Get<T>(1))));
            AddGeneric<T>(t, "IndexOf", [span, Ros], (ref RedirectionCall c) => c.ReturnInt(In<T>(ref c, 0).IndexOf(In<T>(ref c, 1))));
            AddGeneric<T>(t, "IndexOfAny", [span, Ros], (ref RedirectionCall c) => c.ReturnInt(In<T>(ref c, 0).IndexOfAny(In<T>(ref c, 1))));
            AddGeneric<T>(t, "SequenceEqual", [span, Ros], (ref RedirectionCall c) => c.ReturnBool(In<T>(ref c, 0).SequenceEqual(In<T>(ref c, 1))));
            AddGeneric<T>(t, "SequenceCompareTo", [span, Ros], (ref RedirectionCall c) => c.ReturnInt(In<T>(ref c, 0).SequenceCompareTo(In<T>(ref c, 1))));
            AddGeneric<T>(t, "StartsWith", [span, Ros], (ref RedirectionCall c) => c.ReturnBool(In<T>(ref c, 0).StartsWith(In<T>(ref c, 1))));
            AddGeneric<T>(t, "EndsWith", [span, Ros], (ref RedirectionCall c) => c.ReturnBool(In<T>(ref c, 0).EndsWith(In<T>(ref c, 1))));
        }
        foreach (var span in new[] { Ros, Rw })
        {
            AddGeneric<T>(t, "Trim", [span, gen], (ref RedirectionCall c) => Result(ref c, In<T>(ref c, 0).Trim(c.Get<T>(1))));
            AddGeneric<T>(t, "TrimStart", [span, gen], (ref RedirectionCall c) => Result(ref c, In<T>(ref c, 0).TrimStart(c.Get<T>(1))));
            AddGeneric<T>(t, "TrimEnd", [span, gen], (ref RedirectionCall c) => Result(ref c, In<T>(ref c, 0).TrimEnd(c.Get<T>(1))));
        }
        AddGeneric<T>(t, "Reverse", [Rw], (ref RedirectionCall c) =>
        {
            var s = Out<T>(ref c, 0, out var copy);
            s.Reverse();
            Done(ref c, 0, copy);
        });
        AddGeneric<T>(t, "Sort", [Rw], (ref RedirectionCall c) =>
        {
            var s = Out<T>(ref c, 0, out var copy);
            s.Sort();
            Done(ref c, 0, copy);
        });
    }

    /// <summary>Trimming, culture-aware comparisons and case changes over characters; strings and builders over spans.</summary>
    private static void Text(Dictionary<MethodBase, RedirectionRoutine> t)
    {
        var chars = typeof(ReadOnlySpan<char>);
        var writable = typeof(Span<char>);
        var me = typeof(MemoryExtensions);
        var cmp = typeof(StringComparison);
        foreach (var span in new[] { chars, writable })
        {
            bool ro = span == chars;
            Add(t, me, "Trim", [span], (ref RedirectionCall c) => Result(ref c, In<char>(ref c, 0).Trim()));
            Add(t, me, "TrimStart", [span], (ref RedirectionCall c) => Result(ref c, In<char>(ref c, 0).TrimStart()));
            Add(t, me, "TrimEnd", [span], (ref RedirectionCall c) => Result(ref c, In<char>(ref c, 0).TrimEnd()));
            Add(t, me, "Trim", [span, typeof(char)], (ref RedirectionCall c) => Result(ref c, In<char>(ref c, 0).Trim((char)c.GetInt(1))));
            Add(t, me, "TrimStart", [span, typeof(char)], (ref RedirectionCall c) => Result(ref c, In<char>(ref c, 0).TrimStart((char)c.GetInt(1))));
            Add(t, me, "TrimEnd", [span, typeof(char)], (ref RedirectionCall c) => Result(ref c, In<char>(ref c, 0).TrimEnd((char)c.GetInt(1))));
        }
        Add(t, me, "IsWhiteSpace", [chars], (ref RedirectionCall c) => c.ReturnBool(In<char>(ref c, 0).IsWhiteSpace()));
        Add(t, me, "Equals", [chars, chars, cmp], (ref RedirectionCall c) => c.ReturnBool(In<char>(ref c, 0).Equals(In<char>(ref c, 1), c.Get<StringComparison>(2))));
        Add(t, me, "CompareTo", [chars, chars, cmp], (ref RedirectionCall c) => c.ReturnInt(In<char>(ref c, 0).CompareTo(In<char>(ref c, 1), c.Get<StringComparison>(2))));
        Add(t, me, "StartsWith", [chars, chars, cmp], (ref RedirectionCall c) => c.ReturnBool(In<char>(ref c, 0).StartsWith(In<char>(ref c, 1), c.Get<StringComparison>(2))));
        Add(t, me, "EndsWith", [chars, chars, cmp], (ref RedirectionCall c) => c.ReturnBool(In<char>(ref c, 0).EndsWith(In<char>(ref c, 1), c.Get<StringComparison>(2))));
        Add(t, me, "Contains", [chars, chars, cmp], (ref RedirectionCall c) => c.ReturnBool(In<char>(ref c, 0).Contains(In<char>(ref c, 1), c.Get<StringComparison>(2))));
        Add(t, me, "IndexOf", [chars, chars, cmp], (ref RedirectionCall c) => c.ReturnInt(In<char>(ref c, 0).IndexOf(In<char>(ref c, 1), c.Get<StringComparison>(2))));
        Add(t, me, "ToUpperInvariant", [chars, writable], (ref RedirectionCall c) =>
        {
            var to = Out<char>(ref c, 1, out var copy);
            int n = In<char>(ref c, 0).ToUpperInvariant(to);
            Done(ref c, 1, copy);
            c.ReturnInt(n);
        });
        Add(t, me, "ToLowerInvariant", [chars, writable], (ref RedirectionCall c) =>
        {
            var to = Out<char>(ref c, 1, out var copy);
            int n = In<char>(ref c, 0).ToLowerInvariant(to);
            Done(ref c, 1, copy);
            c.ReturnInt(n);
        });

        var s = typeof(string);
        Add(t, s, "Concat", [chars, chars], (ref RedirectionCall c) => c.Return(string.Concat(In<char>(ref c, 0), In<char>(ref c, 1))));
        Add(t, s, "Concat", [chars, chars, chars], (ref RedirectionCall c) => c.Return(string.Concat(In<char>(ref c, 0), In<char>(ref c, 1), In<char>(ref c, 2))));
        Add(t, s, "Concat", [chars, chars, chars, chars], (ref RedirectionCall c) =>
            c.Return(string.Concat(In<char>(ref c, 0), In<char>(ref c, 1), In<char>(ref c, 2), In<char>(ref c, 3))));
        Add(t, s, "CopyTo", [writable], (ref RedirectionCall c) =>
        {
            var text = (string)c.GetObject(0)!;
            var to = Out<char>(ref c, 1, out var copy);
            text.CopyTo(to);
            Done(ref c, 1, copy);
        });
        Add(t, s, "TryCopyTo", [writable], (ref RedirectionCall c) =>
        {
            var text = (string)c.GetObject(0)!;
            var to = Out<char>(ref c, 1, out var copy);
            bool ok = text.TryCopyTo(to);
            Done(ref c, 1, copy);
            c.ReturnBool(ok);
        });
        Add(t, typeof(StringBuilder), "Append", [chars], (ref RedirectionCall c) => c.Return(((StringBuilder)c.GetObject(0)!).Append(In<char>(ref c, 1))));
        Add(t, typeof(StringBuilder), "Append", [typeof(ReadOnlyMemory<char>)], (ref RedirectionCall c) =>
            c.Return(((StringBuilder)c.GetObject(0)!).Append(c.Get<ReadOnlyMemory<char>>(1))));

        var bytes = typeof(ReadOnlySpan<byte>);
        var e = typeof(Encoding);
        Add(t, e, "GetString", [bytes], (ref RedirectionCall c) => c.Return(((Encoding)c.GetObject(0)!).GetString(In<byte>(ref c, 1))));
        Add(t, e, "GetByteCount", [chars], (ref RedirectionCall c) => c.ReturnInt(((Encoding)c.GetObject(0)!).GetByteCount(In<char>(ref c, 1))));
        Add(t, e, "GetCharCount", [bytes], (ref RedirectionCall c) => c.ReturnInt(((Encoding)c.GetObject(0)!).GetCharCount(In<byte>(ref c, 1))));
        Add(t, e, "GetBytes", [chars, typeof(Span<byte>)], (ref RedirectionCall c) =>
        {
            var to = Out<byte>(ref c, 2, out var copy);
            int n = ((Encoding)c.GetObject(0)!).GetBytes(In<char>(ref c, 1), to);
            Done(ref c, 2, copy);
            c.ReturnInt(n);
        });
        Add(t, e, "GetChars", [bytes, writable], (ref RedirectionCall c) =>
        {
            var to = Out<char>(ref c, 2, out var copy);
            int n = ((Encoding)c.GetObject(0)!).GetChars(In<byte>(ref c, 1), to);
            Done(ref c, 2, copy);
            c.ReturnInt(n);
        });
        Add(t, typeof(Convert), "ToHexString", [bytes], (ref RedirectionCall c) => c.Return(Convert.ToHexString(In<byte>(ref c, 0))));
        Add(t, typeof(Convert), "ToBase64String", [bytes, typeof(Base64FormattingOptions)], (ref RedirectionCall c) =>
            c.Return(Convert.ToBase64String(In<byte>(ref c, 0), c.Get<Base64FormattingOptions>(1))));
        Add(t, typeof(BitConverter), "ToInt32", [bytes], (ref RedirectionCall c) => c.ReturnInt(BitConverter.ToInt32(In<byte>(ref c, 0))));
        Add(t, typeof(BitConverter), "ToInt64", [bytes], (ref RedirectionCall c) => c.ReturnLong(BitConverter.ToInt64(In<byte>(ref c, 0))));
    }

    /// <summary>Parsing from and formatting into character spans for one number type.</summary>
    private static void Number<T>(Dictionary<MethodBase, RedirectionRoutine> t) where T : INumberBase<T>
    {
        var chars = typeof(ReadOnlySpan<char>);
        var n = typeof(T);
        var styles = typeof(NumberStyles);
        var provider = typeof(IFormatProvider);
        var byRef = n.MakeByRefType();
        Add(t, n, "Parse", [chars, styles, provider], (ref RedirectionCall c) =>
            c.Return(T.Parse(In<char>(ref c, 0), c.Get<NumberStyles>(1), (IFormatProvider?)c.GetObject(2))));
        Add(t, n, "Parse", [chars, provider], (ref RedirectionCall c) => c.Return(T.Parse(In<char>(ref c, 0), (IFormatProvider?)c.GetObject(1))));
        Add(t, n, "TryParse", [chars, byRef], (ref RedirectionCall c) =>
        {
            bool ok = T.TryParse(In<char>(ref c, 0), null, out var v);
            c.SetArgument(1, v);
            c.ReturnBool(ok);
        });
        Add(t, n, "TryParse", [chars, provider, byRef], (ref RedirectionCall c) =>
        {
            bool ok = T.TryParse(In<char>(ref c, 0), (IFormatProvider?)c.GetObject(1), out var v);
            c.SetArgument(2, v);
            c.ReturnBool(ok);
        });
        Add(t, n, "TryParse", [chars, styles, provider, byRef], (ref RedirectionCall c) =>
        {
            bool ok = T.TryParse(In<char>(ref c, 0), c.Get<NumberStyles>(1), (IFormatProvider?)c.GetObject(2), out var v);
            c.SetArgument(3, v);
            c.ReturnBool(ok);
        });
        Add(t, n, "TryFormat", [typeof(Span<char>), typeof(int).MakeByRefType(), chars, provider], (ref RedirectionCall c) =>
        {
            var value = Self<T>(ref c);
            var to = Out<char>(ref c, 1, out var copy);
            bool ok = value.TryFormat(to, out int written, In<char>(ref c, 3), (IFormatProvider?)c.GetObject(4));
            Done(ref c, 1, copy);
            c.SetArgument(2, written);
            c.ReturnBool(ok);
        });
    }

    /// <summary>The span of a Memory or ReadOnlyMemory value: it views the memory's array or string.</summary>
    private static void MemorySpan<T>(Dictionary<MethodBase, RedirectionRoutine> t)
    {
        var span = typeof(Memory<T>).GetProperty("Span")!.GetMethod!;
        t.TryAdd(span, (ref RedirectionCall c) => Result(ref c, (ReadOnlySpan<T>)Self<Memory<T>>(ref c).Span));
        var roSpan = typeof(ReadOnlyMemory<T>).GetProperty("Span")!.GetMethod!;
        t.TryAdd(roSpan, (ref RedirectionCall c) => Result(ref c, Self<ReadOnlyMemory<T>>(ref c).Span));
    }

    /// <summary>Reading and writing integers in either byte order over byte spans (BinaryPrimitives).</summary>
    private static void ByteOrder(Dictionary<MethodBase, RedirectionRoutine> t)
    {
        var bp = typeof(System.Buffers.Binary.BinaryPrimitives);
        var ro = typeof(ReadOnlySpan<byte>);
        var rw = typeof(Span<byte>);
        void Read<T>(string name, Func<ReadOnlySpan<byte>, T> read)
            => Add(t, bp, name, [ro], (ref RedirectionCall c) => c.Return(read(In<byte>(ref c, 0))));
        void Write<T>(string name, Action<Span<byte>, T> write)
            => Add(t, bp, name, [rw, typeof(T)], (ref RedirectionCall c) =>
            {
                var to = Out<byte>(ref c, 0, out var copy);
                write(to, c.Get<T>(1));
                Done(ref c, 0, copy);
            });
        Read("ReadInt16LittleEndian", System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian);
        Read("ReadInt16BigEndian", System.Buffers.Binary.BinaryPrimitives.ReadInt16BigEndian);
        Read("ReadUInt16LittleEndian", System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian);
        Read("ReadUInt16BigEndian", System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian);
        Read("ReadInt32LittleEndian", System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian);
        Read("ReadInt32BigEndian", System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian);
        Read("ReadUInt32LittleEndian", System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian);
        Read("ReadUInt32BigEndian", System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian);
        Read("ReadInt64LittleEndian", System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian);
        Read("ReadInt64BigEndian", System.Buffers.Binary.BinaryPrimitives.ReadInt64BigEndian);
        Write<short>("WriteInt16LittleEndian", System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian);
        Write<short>("WriteInt16BigEndian", System.Buffers.Binary.BinaryPrimitives.WriteInt16BigEndian);
        Write<ushort>("WriteUInt16LittleEndian", System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian);
        Write<ushort>("WriteUInt16BigEndian", System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian);
        Write<int>("WriteInt32LittleEndian", System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian);
        Write<int>("WriteInt32BigEndian", System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian);
        Write<uint>("WriteUInt32LittleEndian", System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian);
        Write<uint>("WriteUInt32BigEndian", System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian);
        Write<long>("WriteInt64LittleEndian", System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian);
        Write<long>("WriteInt64BigEndian", System.Buffers.Binary.BinaryPrimitives.WriteInt64BigEndian);
    }

    /// <summary>Parse and TryParse over characters of a parsable value type, by the shapes the type declares.</summary>
    private static void Parsable<T>(Dictionary<MethodBase, RedirectionRoutine> t) where T : ISpanParsable<T>
    {
        var chars = typeof(ReadOnlySpan<char>);
        var n = typeof(T);
        var provider = typeof(IFormatProvider);
        var byRef = n.MakeByRefType();
        Add(t, n, "Parse", [chars], (ref RedirectionCall c) => c.Return(T.Parse(In<char>(ref c, 0), null)));
        Add(t, n, "Parse", [chars, provider], (ref RedirectionCall c) => c.Return(T.Parse(In<char>(ref c, 0), (IFormatProvider?)c.GetObject(1))));
        Add(t, n, "TryParse", [chars, byRef], (ref RedirectionCall c) =>
        {
            bool ok = T.TryParse(In<char>(ref c, 0), null, out var v);
            c.SetArgument(1, v);
            c.ReturnBool(ok);
        });
        Add(t, n, "TryParse", [chars, provider, byRef], (ref RedirectionCall c) =>
        {
            bool ok = T.TryParse(In<char>(ref c, 0), (IFormatProvider?)c.GetObject(1), out var v);
            c.SetArgument(2, v);
            c.ReturnBool(ok);
        });
    }

    /// <summary>TryFormat into characters of a formattable value type (with or without a format provider parameter).</summary>
    private static void Formattable<T>(Dictionary<MethodBase, RedirectionRoutine> t) where T : ISpanFormattable
    {
        var chars = typeof(ReadOnlySpan<char>);
        var written = typeof(int).MakeByRefType();
        void Format(ref RedirectionCall c, IFormatProvider? provider)
        {
            var value = Self<T>(ref c);
            var to = Out<char>(ref c, 1, out var copy);
            bool ok = value.TryFormat(to, out int n, In<char>(ref c, 3), provider);
            Done(ref c, 1, copy);
            c.SetArgument(2, n);
            c.ReturnBool(ok);
        }
        Add(t, typeof(T), "TryFormat", [typeof(Span<char>), written, chars, typeof(IFormatProvider)], (ref RedirectionCall c) => Format(ref c, (IFormatProvider?)c.GetObject(4)));
        Add(t, typeof(T), "TryFormat", [typeof(Span<char>), written, chars], (ref RedirectionCall c) => Format(ref c, null));
    }
}
