using System.Reflection;
using System.Runtime.CompilerServices;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// Host members that interpreted code cannot call through reflection as they are: the nullable wrapper
/// (kept as null or the boxed value) and the by-ref-like interpolated-string builder. Registered as
/// redirections in every domain.
/// </summary>
internal static class Builtins
{
    public static void Register(InteropRegistry r)
    {
        var n = typeof(Nullable<>);
        foreach (var c in n.GetConstructors()) r.AddRedirection(c, NullableCtor);
        r.AddRedirection(n.GetMethod("get_HasValue")!, (ref RedirectionCall c) => c.ReturnBool(Receiver(ref c) != null));
        r.AddRedirection(n.GetMethod("get_Value")!, (ref RedirectionCall c) =>
            c.Return(Receiver(ref c) ?? throw new InvalidOperationException("Nullable object must have a value.")));
        foreach (var m in n.GetMethods().Where(m => m.Name == "GetValueOrDefault"))
        {
            if (m.GetParameters().Length == 0)
                r.AddRedirection(m, (ref RedirectionCall c) =>
                {
                    var v = Receiver(ref c);
                    if (v != null) { c.Return(v); return; }
                    var t = c.DeclaringTypeArguments[0];
                    Slot d = default;
                    Values.InitDefault(ref d, t);
                    c.Return(Values.ToHost(ref d, t));
                });
            else
                r.AddRedirection(m, (ref RedirectionCall c) => c.Return(Receiver(ref c) ?? c.GetObject(1)));
        }
        r.AddRedirection(n.GetMethod("Equals")!, (ref RedirectionCall c) =>
        {
            var v = Receiver(ref c);
            var other = c.GetObject(1);
            c.ReturnBool(v == null ? other == null : v.Equals(other));
        });
        r.AddRedirection(n.GetMethod("GetHashCode")!, (ref RedirectionCall c) => c.ReturnInt(Receiver(ref c)?.GetHashCode() ?? 0));
        r.AddRedirection(n.GetMethod("ToString")!, (ref RedirectionCall c) => c.Return(Receiver(ref c)?.ToString() ?? ""));

        var create = typeof(Activator).GetMethod(nameof(Activator.CreateInstance), 1, Type.EmptyTypes)!;
        r.AddRedirection(create, (ref RedirectionCall c) =>
        {
            var t = c.GenericArguments[0];
            if (t.IsInterpreted) { c.Entry(0).O = c.Domain.CreateInstance(t); return; }
            c.Return(Activator.CreateInstance(t.HostRepresentation));
        });

        // object.Equals(a, b) asks a's own Equals(object), not the IEquatable<T> that host collections ask
        r.AddRedirection(typeof(object).GetMethod(nameof(Equals), [typeof(object), typeof(object)])!, (ref RedirectionCall c) =>
        {
            object? a = c.GetObject(0), b = c.GetObject(1);
            c.ReturnBool(ReferenceEquals(a, b) || a != null && b != null && (a is CorrinObject co ? co.EqualsAsObject(b) : a.Equals(b)));
        });
        RegisterEnum(r);
        TypeBuiltins.Register(r);
        ExpressionBuiltins.Register(r);
        AtomicBuiltins.Register(r);
        RefBuiltins.Register(r);
        JsonBuiltins.Register(r);
        SpanBuiltins.Register(r);
        // a delegate over an interpreted method answers the interpreted receiver as its target
        r.AddRedirection(typeof(Delegate).GetProperty(nameof(Delegate.Target))!.GetMethod!, (ref RedirectionCall c) =>
        {
            var d = (Delegate?)c.GetObject(0) ?? throw new NullReferenceException();
            var target = d.Target is IDelegateAdapter a ? a.Target : d.Target as DelegateTarget;
            if (target == null) DelegateShapes.DynamicTargets.TryGetValue(d, out target);
            if (target != null) { c.Entry(0).O = target.Receiver; return; }
            c.Return(d.Target);
        });
        r.AddRedirection(typeof(Delegate).GetProperty(nameof(Delegate.Method))!.GetMethod!, (ref RedirectionCall c) =>
        {
            var d = (Delegate?)c.GetObject(0) ?? throw new NullReferenceException();
            var target = d.Target is IDelegateAdapter a ? a.Target : d.Target as DelegateTarget;
            if (target == null) DelegateShapes.DynamicTargets.TryGetValue(d, out target);
            c.Return(target != null ? CorrinReflectionType.MethodInfoOf(target.Method) : d.Method);
        });
        RegisterGenericEnum(r);

        foreach (var m in typeof(Activator).GetMethods().Where(m => m.Name == nameof(Activator.CreateInstance) && !m.IsGenericMethodDefinition))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 || ps[0].ParameterType != typeof(Type)) continue;
            if (ps.Length == 2 && ps[1].ParameterType == typeof(bool))
                r.AddRedirection(m, (ref RedirectionCall c) =>
                {
                    var type = c.GetObject(0) as Type;
                    if (type is CorrinReflectionType { CorrinType.IsInterpreted: true } rt) { c.Entry(0).O = c.Domain.CreateInstance(rt.CorrinType); return; }
                    if (type is CorrinReflectionType ht) type = ht.CorrinType.HostRepresentation; // a host generic over interpreted types
                    c.Return(Activator.CreateInstance(type!, c.GetBool(1)));
                });
            if (ps.Length == 1 || ps.Length == 2 && ps[1].ParameterType == typeof(object[]))
                r.AddRedirection(m, (ref RedirectionCall c) =>
                {
                    var type = c.GetObject(0) as Type;
                    var args = c.ArgumentCount > 1 ? (object?[]?)c.GetObject(1) ?? [] : [];
                    if (type is CorrinReflectionType { CorrinType.IsInterpreted: true } rt) { c.Entry(0).O = c.Domain.CreateInstance(rt.CorrinType, args); return; }
                    if (type is CorrinReflectionType ht) type = ht.CorrinType.HostRepresentation;
                    c.Return(Activator.CreateInstance(type!, args));
                });
        }

        RegisterHandler(r, typeof(DefaultInterpolatedStringHandler));
        RegisterHandler(r, typeof(System.Text.StringBuilder.AppendInterpolatedStringHandler));
        RegisterHandler(r, typeof(MemoryExtensions.TryWriteInterpolatedStringHandler));
        // span.TryWrite([provider], ref handler, out charsWritten): the handler holds the text, copied in when it fits
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            int handler = Array.FindIndex(ps, p => p.ParameterType == typeof(MemoryExtensions.TryWriteInterpolatedStringHandler).MakeByRefType());
            if (m.Name != nameof(MemoryExtensions.TryWrite) || handler < 0) continue;
            int written = ps.Length - 1;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                var text = Buffer(ref c, handler).ToStringAndClear();
                ref Slot destination = ref c.Entry(0);
                bool fits = text.Length <= Spans.Length(destination);
                if (fits)
                {
                    var chars = c.Domain.Types.FromHost(typeof(char));
                    Slot ch = default;
                    for (int i = 0; i < text.Length; i++) { ch.I = text[i]; Spans.Store(destination, i, ref ch, chars); }
                }
                c.SetArgument(written, fits ? text.Length : 0);
                c.ReturnBool(fits);
            });
        }
        // string.Create(provider[, initial buffer], ref handler): the handler was made with the provider and holds the text
        foreach (var m in typeof(string).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            if (m.Name != nameof(string.Create) || ps.Length < 2 || ps[^1].ParameterType != typeof(DefaultInterpolatedStringHandler).MakeByRefType()) continue;
            int handler = ps.Length - 1;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                var buffer = Pointers.LoadObject(ref c.Entry(handler)) as InterpolationBuffer
                    ?? throw new InvalidOperationException("interpolated string handler used before construction");
                c.Return(buffer.ToStringAndClear());
            });
        }
        // StringBuilder.Append/AppendLine(ref handler): the handler has already written into the builder
        foreach (var m in typeof(System.Text.StringBuilder).GetMethods())
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 || !ps.Any(p => p.ParameterType.IsByRef && p.ParameterType.GetElementType() == typeof(System.Text.StringBuilder.AppendInterpolatedStringHandler))) continue;
            bool line = m.Name == nameof(System.Text.StringBuilder.AppendLine);
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                var sb = (System.Text.StringBuilder)c.GetObject(0)!;
                if (line) sb.AppendLine();
                c.Entry(0).O = sb;
            });
        }
    }

    private static void RegisterHandler(InteropRegistry r, Type h)
    {
        foreach (var c in h.GetConstructors())
        {
            // an initial character buffer is only the host's scratch space: the buffer ignores it
            if (c.GetParameters().Any(p => p.ParameterType.IsByRefLike && p.ParameterType != typeof(Span<char>))) continue;
            r.AddRedirection(c, HandlerCtor);
        }
        foreach (var m in h.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
        {
            if (m.GetParameters().Any(p => p.ParameterType.IsByRefLike)) continue;
            // the handlers that may stop (TryWrite's) answer whether to go on: the buffer always takes the part
            bool answers = m.ReturnType == typeof(bool);
            switch (m.Name)
            {
                case "AppendLiteral": r.AddRedirection(m, (ref RedirectionCall c) => { Buffer(ref c).Append((string?)c.GetObject(1)); if (answers) c.ReturnBool(true); }); break;
                case "AppendFormatted": r.AddRedirection(m, (ref RedirectionCall c) => { AppendFormatted(ref c); if (answers) c.ReturnBool(true); }); break;
                case "ToStringAndClear": r.AddRedirection(m, (ref RedirectionCall c) => c.Return(Buffer(ref c).ToStringAndClear())); break;
                case "ToString": r.AddRedirection(m, (ref RedirectionCall c) => c.Return(Buffer(ref c).ToString())); break;
            }
        }
    }

    /// <summary>Enum helpers taking a type value: interpreted enums answer from their own literals.</summary>
    private static void RegisterEnum(InteropRegistry r)
    {
        var e = typeof(Enum);
        static CorrinType? Interpreted(object? t) => (t as CorrinReflectionType)?.CorrinType;
        static IEnumerable<(string name, long value)> Literals(CorrinType t)
            => t.Definition!.Fields.Where(f => f.IsStatic && f.HasConstant).Select(f => (f.Name, Convert.ToInt64(f.Constant)));
        static long Number(object? v) => v is CorrinObject co ? co.Field(0).L : Convert.ToInt64(v);
        r.AddRedirection(e.GetMethod(nameof(Enum.GetName), [typeof(Type), typeof(object)])!, (ref RedirectionCall c) =>
        {
            var t = Interpreted(c.GetObject(0));
            if (t == null) { c.Return(Enum.GetName((Type)c.GetObject(0)!, c.GetObject(1)!)); return; }
            long v = Number(c.GetObject(1));
            c.Return(Literals(t).Where(l => l.value == v).Select(l => l.name).FirstOrDefault());
        });
        r.AddRedirection(e.GetMethod(nameof(Enum.GetNames), [typeof(Type)])!, (ref RedirectionCall c) =>
        {
            var t = Interpreted(c.GetObject(0));
            c.Return(t == null ? Enum.GetNames((Type)c.GetObject(0)!) : Literals(t).OrderBy(l => (ulong)l.value).Select(l => l.name).ToArray());
        });
        r.AddRedirection(e.GetMethod(nameof(Enum.GetValues), [typeof(Type)])!, (ref RedirectionCall c) =>
        {
            var t = Interpreted(c.GetObject(0));
            if (t == null) { c.Return(Enum.GetValues((Type)c.GetObject(0)!)); return; }
            var vals = Literals(t).OrderBy(l => (ulong)l.value).Select(l => l.value).ToArray();
            var arr = Array.CreateInstance(t.HostRepresentation, vals.Length);
            for (int i = 0; i < vals.Length; i++) arr.SetValue(Enum.ToObject(t.HostRepresentation, vals[i]), i);
            c.Return(arr);
        });
        r.AddRedirection(e.GetMethod(nameof(Enum.IsDefined), [typeof(Type), typeof(object)])!, (ref RedirectionCall c) =>
        {
            var t = Interpreted(c.GetObject(0));
            if (t == null) { c.ReturnBool(Enum.IsDefined((Type)c.GetObject(0)!, c.GetObject(1)!)); return; }
            var v = c.GetObject(1);
            c.ReturnBool(v is string s ? Literals(t).Any(l => l.name == s) : Literals(t).Any(l => l.value == Number(v)));
        });
        r.AddRedirection(e.GetMethod(nameof(Enum.Parse), [typeof(Type), typeof(string)])!, (ref RedirectionCall c) =>
        {
            var t = Interpreted(c.GetObject(0));
            if (t == null) { c.Return(Enum.Parse((Type)c.GetObject(0)!, (string)c.GetObject(1)!)); return; }
            var s = ((string)c.GetObject(1)!).Trim();
            long v = 0;
            foreach (var part in s.Split(',', StringSplitOptions.TrimEntries))
            {
                var lit = Literals(t).Where(l => l.name == part).Select(l => (long?)l.value).FirstOrDefault();
                if (lit == null && !long.TryParse(part, out var num)) throw new ArgumentException($"Requested value '{part}' was not found.");
                v |= lit ?? long.Parse(part);
            }
            Execution.Slot slot = default;
            slot.L = v;
            c.Return(Values.Box(ref slot, t));
        });
    }

    /// <summary>The generic enum helpers over interpreted enums (the host cannot close them over a stand-in type).</summary>
    private static void RegisterGenericEnum(InteropRegistry r)
    {
        var e = typeof(Enum);
        static IEnumerable<(string name, long value)> Literals(CorrinType t)
            => t.Definition!.Fields.Where(f => f.IsStatic && f.HasConstant).Select(f => (f.Name, Convert.ToInt64(f.Constant)));
        static object? Call(ref RedirectionCall c, string name, params object?[] args)
        {
            var t = c.GenericArguments[0];
            var m = typeof(Enum).GetMethods().First(x => x.Name == name && x.IsGenericMethodDefinition && x.GetParameters().Length == args.Length);
            return m.MakeGenericMethod(t.HostRepresentation).Invoke(null, System.Reflection.BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        foreach (var m in e.GetMethods().Where(m => m.IsGenericMethodDefinition))
        {
            switch (m.Name)
            {
                case "GetNames" when m.GetParameters().Length == 0:
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        var t = c.GenericArguments[0];
                        c.Return(t.IsInterpreted && !t.HostRepresentation.IsEnum ? Literals(t).OrderBy(l => (ulong)l.value).Select(l => l.name).ToArray() : Call(ref c, "GetNames"));
                    });
                    break;
                case "GetValues" when m.GetParameters().Length == 0:
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        var t = c.GenericArguments[0];
                        if (!t.IsInterpreted || t.HostRepresentation.IsEnum) { c.Return(Call(ref c, "GetValues")); return; }
                        var vals = Literals(t).OrderBy(l => (ulong)l.value).Select(l => l.value).ToArray();
                        var arr = Array.CreateInstance(t.HostRepresentation, vals.Length);
                        for (int i = 0; i < vals.Length; i++) arr.SetValue(Enum.ToObject(t.HostRepresentation, vals[i]), i);
                        c.Return(arr);
                    });
                    break;
                case "GetName" when m.GetParameters().Length == 1:
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        var t = c.GenericArguments[0];
                        if (!t.IsInterpreted || t.HostRepresentation.IsEnum) { c.Return(Call(ref c, "GetName", c.GetObject(0))); return; }
                        long v = c.Entry(0).L;
                        if (t.Kind.Stack() == StackKind.I4) v = c.Entry(0).I;
                        c.Return(Literals(t).Where(l => l.value == v).Select(l => l.name).FirstOrDefault());
                    });
                    break;
                case "IsDefined" when m.GetParameters().Length == 1:
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        var t = c.GenericArguments[0];
                        if (!t.IsInterpreted || t.HostRepresentation.IsEnum) { c.Return(Call(ref c, "IsDefined", c.GetObject(0))); return; }
                        long v = t.Kind.Stack() == StackKind.I4 ? c.Entry(0).I : c.Entry(0).L;
                        c.ReturnBool(Literals(t).Any(l => l.value == v));
                    });
                    break;
                case "TryParse" when m.GetParameters()[0].ParameterType == typeof(string) && m.GetParameters().Length is 2 or 3:
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        var t = c.GenericArguments[0];
                        int outIndex = c.ArgumentCount - 1;
                        if (!t.IsInterpreted || t.HostRepresentation.IsEnum)
                        {
                            var args = new object?[c.ArgumentCount];
                            for (int i = 0; i < outIndex; i++) args[i] = c.GetObject(i);
                            var hm = typeof(Enum).GetMethods().First(x => x.Name == "TryParse" && x.IsGenericMethodDefinition && x.GetParameters().Length == args.Length
                                && x.GetParameters()[0].ParameterType == typeof(string)).MakeGenericMethod(t.HostRepresentation);
                            bool r2 = (bool)hm.Invoke(null, args)!;
                            c.SetArgument(outIndex, args[outIndex]);
                            c.ReturnBool(r2);
                            return;
                        }
                        var s = ((string?)c.GetObject(0) ?? "").Trim();
                        bool ignoreCase = c.ArgumentCount == 3 && c.GetBool(1);
                        long v = 0;
                        bool ok = s.Length > 0;
                        foreach (var part in s.Split(',', StringSplitOptions.TrimEntries))
                        {
                            if (!ok) break;
                            var lit = Literals(t).Where(l => string.Equals(l.name, part, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                                .Select(l => (long?)l.value).FirstOrDefault();
                            if (lit != null) v |= lit.Value;
                            else if (long.TryParse(part, out var num)) v |= num;
                            else ok = false;
                        }
                        c.SetArgument(outIndex, ok ? v : 0L);
                        c.ReturnBool(ok);
                    });
                    break;
                case "Parse" when m.GetParameters().Length is 1 or 2 && m.GetParameters()[0].ParameterType == typeof(string):
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        var t = c.GenericArguments[0];
                        if (!t.IsInterpreted || t.HostRepresentation.IsEnum) { c.Return(c.ArgumentCount > 1 ? Call(ref c, "Parse", c.GetObject(0), c.GetObject(1)) : Call(ref c, "Parse", c.GetObject(0))); return; }
                        var s = ((string)c.GetObject(0)!).Trim();
                        bool ignoreCase = c.ArgumentCount > 1 && c.GetBool(1);
                        long v = 0;
                        foreach (var part in s.Split(',', StringSplitOptions.TrimEntries))
                        {
                            var lit = Literals(t).Where(l => string.Equals(l.name, part, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                                .Select(l => (long?)l.value).FirstOrDefault();
                            if (lit == null && !long.TryParse(part, out _)) throw new ArgumentException($"Requested value '{part}' was not found.");
                            v |= lit ?? long.Parse(part);
                        }
                        c.Entry(0).O = null;
                        c.Entry(0).L = v;
                    });
                    break;
            }
        }
    }

    private static object? Receiver(ref RedirectionCall c) => Pointers.LoadObject(ref c.Entry(0));

    private static void NullableCtor(ref RedirectionCall c)
    {
        if (c.CreatesNewObject) { c.Return(c.GetObject(0)); return; }
        var v = c.GetObject(1);
        if (v is CorrinObject co && co.Type.IsValueType) v = co.Clone();
        Pointers.StoreObject(ref c.Entry(0), v);
    }

    private static void HandlerCtor(ref RedirectionCall c)
    {
        // (literalLength, formattedCount[, StringBuilder][, IFormatProvider]) after the receiver when initialising in place
        int first = c.CreatesNewObject ? 0 : 1;
        System.Text.StringBuilder? target = null;
        IFormatProvider? provider = null;
        var ps = c.Method.GetParameters();
        for (int i = first + 2; i < c.ArgumentCount; i++)
        {
            if (ps[i - first].ParameterType == typeof(Span<char>)) continue;
            if (ps[i - first].ParameterType == typeof(bool).MakeByRefType()) { c.SetArgument(i, true); continue; } // out shouldAppend
            var a = c.GetObject(i);
            if (a is System.Text.StringBuilder sb) target = sb;
            else if (a is IFormatProvider p) provider = p;
        }
        var buffer = new InterpolationBuffer(provider, target);
        if (c.CreatesNewObject) { c.Entry(0).O = buffer; return; }
        Pointers.StoreObject(ref c.Entry(0), buffer);
    }

    private static InterpolationBuffer Buffer(ref RedirectionCall c, int at = 0)
        => Pointers.LoadObject(ref c.Entry(at)) as InterpolationBuffer ?? throw new InvalidOperationException("interpolated string handler used before construction");

    private static void AppendFormatted(ref RedirectionCall c)
    {
        var buffer = Buffer(ref c);
        var ps = c.Method.GetParameters();
        object? value = c.GenericArguments.Count == 1 && c.GenericArguments[0] is { IsInterpreted: true, IsEnum: true } et
            ? Values.Box(ref c.Entry(1), et) // an interpreted enum formats as its names
            : c.GetObject(1);
        int alignment = 0;
        string? format = null;
        for (int i = 1; i < ps.Length; i++)
        {
            if (ps[i].Name == "alignment") alignment = (int)c.GetObject(i + 1)!;
            else if (ps[i].Name == "format") format = (string?)c.GetObject(i + 1);
        }
        buffer.AppendFormatted(value, alignment, format);
    }
}

/// <summary>What an interpolated-string handler is inside the interpreter: a text buffer with the host's formatting rules.</summary>
internal sealed class InterpolationBuffer(IFormatProvider? provider, System.Text.StringBuilder? target = null)
{
    private readonly System.Text.StringBuilder _sb = target ?? new();

    public void Append(string? s) => _sb.Append(s);

    public void AppendFormatted(object? value, int alignment, string? format)
    {
        string text;
        if (provider is ICustomFormatter cf) text = cf.Format(format, value, provider);
        else if (value is ISpanFormattable sf) text = FormatIntoSpan(sf, format, provider); // asked first, as the host's handler does
        else if (value is IFormattable f) text = f.ToString(format, provider);
        else text = value?.ToString() ?? "";
        if (alignment > 0) text = text.PadLeft(alignment);
        else if (alignment < 0) text = text.PadRight(-alignment);
        _sb.Append(text);
    }

    private static string FormatIntoSpan(ISpanFormattable value, string? format, IFormatProvider? provider)
    {
        for (int size = 64; size <= 1 << 20; size *= 4)
        {
            var buffer = new char[size];
            if (value.TryFormat(buffer, out int written, format, provider)) return new string(buffer, 0, written);
        }
        return value.ToString(format, provider);
    }

    public string ToStringAndClear()
    {
        var s = _sb.ToString();
        _sb.Clear();
        return s;
    }

    public override string ToString() => _sb.ToString();
}
