/*
 * Registers interpreter routines for the host's span members, so that calls to them work on slots
 * of the interpreter's stack. Register goes over the host's overloads by reflection and picks a
 * routine by name and parameter shape; an overload that fits no case gets none from this code. A
 * routine reads its arguments from the call's entries and leaves any result in entry 0, where the
 * receiver or first argument was, so whatever is still needed from there must be read first.
 * Instance members find a pointer to the span in entry 0 and follow it with Self; static
 * conversions find the source value itself.
 */
using System.Reflection;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The span members interpreted code uses every day, written over the interpreter's span slots (see
/// <see cref="Spans"/>): construction, indexing, slicing, copies, enumeration, the conversions from arrays,
/// strings and segments, and the string and interpolation members that take a span of characters. They
/// need no dynamic code.
/// </summary>
internal static class SpanBuiltins
{
    public static void Register(InteropRegistry r)
    {
        RegisterSpan(r, typeof(Span<>), readOnly: false);
        RegisterSpan(r, typeof(ReadOnlySpan<>), readOnly: true);
        RegisterAsSpan(r);
        RegisterStrings(r);
        SpanCursor.Register(r);
    }

    /// <summary>Whether a delegate type takes spans (its instances over interpreted methods stay interpreted targets).</summary>
    public static bool TakesSpans(Type delegateType)
        => delegateType.GetMethod("Invoke")?.GetParameters().Any(p => SpanStubs.IsSpan(p.ParameterType)) == true;

    /// <summary>The span a receiver pointer points to.</summary>
    private static ref Slot Self(ref RedirectionCall c) => ref Spans.At(ref c.Entry(0));

    /// <summary>Where a constructor's span goes: the new value's entry, or the location it initialises.</summary>
    private static ref Slot Constructed(ref RedirectionCall c) => ref c.CreatesNewObject ? ref c.Entry(0) : ref Spans.At(ref c.Entry(0));

    /// <summary>
    /// Takes the open definition, so one routine serves every element type and learns the element
    /// at call time from DeclaringElement. The readOnly flag only matters to ToString, which hands
    /// it to Spans.Text.
    /// </summary>
    private static void RegisterSpan(InteropRegistry r, Type span, bool readOnly)
    {
        foreach (var ctor in span.GetConstructors())
        {
            var ps = ctor.GetParameters();
            if (ps.Length == 2 && ps[0].ParameterType.IsPointer)
                r.AddRedirection(ctor, (ref RedirectionCall c) =>
                {
                    // When the call creates the value, the arguments start at entry 0; when it
                    // initialises an existing location, entry 0 points to that location and they
                    // start at entry 1. The length is thus in entry 1 or entry 2.
                    int a = c.CreatesNewObject ? 0 : 1;
                    // Taken as a copy, because for a new value the span is written to the very
                    // entry the pointer sits in.
                    Slot pointer = c.Entry(a);
                    Spans.OverPointer(ref Constructed(ref c), ref pointer, c.GetInt(a + 1), c.DeclaringElement);
                });
            else if (ps.Length == 1 && ps[0].ParameterType.IsArray)
                r.AddRedirection(ctor, (ref RedirectionCall c) =>
                {
                    var array = c.Entry(c.CreatesNewObject ? 0 : 1).O;
                    Spans.OverArray(ref Constructed(ref c), array);
                });
            else if (ps.Length == 3 && ps[0].ParameterType.IsArray)
                r.AddRedirection(ctor, (ref RedirectionCall c) =>
                {
                    int a = c.CreatesNewObject ? 0 : 1;
                    var array = c.Entry(a).O;
                    Spans.OverPart(ref Constructed(ref c), array, c.GetInt(a + 1), c.GetInt(a + 2));
                });
            else if (ps.Length == 1 && ps[0].ParameterType.IsByRef)
                r.AddRedirection(ctor, (ref RedirectionCall c) =>
                {
                    // a span of one element over a location
                    Slot pointer = c.Entry(c.CreatesNewObject ? 0 : 1);
                    Spans.OverPointer(ref Constructed(ref c), ref pointer, 1, c.DeclaringElement);
                });
        }
        foreach (var m in span.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly))
        {
            var ps = m.GetParameters();
            switch (m.Name)
            {
                case "get_Item":
                    r.AddRedirection(m, (ref RedirectionCall c) => Spans.ElementRef(ref c.Entry(0), Self(ref c), c.GetInt(1), c.DeclaringElement));
                    break;
                case "get_Length": r.AddRedirection(m, (ref RedirectionCall c) => c.ReturnInt(Spans.Length(Self(ref c)))); break;
                case "get_IsEmpty": r.AddRedirection(m, (ref RedirectionCall c) => c.ReturnBool(Spans.Length(Self(ref c)) == 0)); break;
                case "get_Empty": r.AddRedirection(m, (ref RedirectionCall c) => Spans.Make(ref c.Entry(0), null, 0, 0)); break;
                case "Slice" when ps.Length == 1:
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        // Copied through the receiver pointer first, because the result replaces
                        // that pointer in entry 0.
                        Slot s = Self(ref c);
                        int start = c.GetInt(1);
                        // The unsigned comparison also catches a negative start, as -1 becomes
                        // 4294967295. With length 5, start 5 passes and gives an empty slice,
                        // while start 6 throws instead of passing on a length of -1.
                        if ((uint)start > (uint)Spans.Length(s)) throw new ArgumentOutOfRangeException();
                        Spans.Slice(ref c.Entry(0), s, start, Spans.Length(s) - start);
                    });
                    break;
                case "Slice" when ps.Length == 2:
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        Slot s = Self(ref c);
                        Spans.Slice(ref c.Entry(0), s, c.GetInt(1), c.GetInt(2));
                    });
                    break;
                case "CopyTo":
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        if (!Spans.TryCopy(Self(ref c), c.Entry(1), c.DeclaringElement))
                            throw new ArgumentException("Destination is too short.", "destination");
                    });
                    break;
                case "TryCopyTo": r.AddRedirection(m, (ref RedirectionCall c) => c.ReturnBool(Spans.TryCopy(Self(ref c), c.Entry(1), c.DeclaringElement))); break;
                case "Fill": r.AddRedirection(m, (ref RedirectionCall c) => Spans.Fill(Self(ref c), ref c.Entry(1), c.DeclaringElement)); break;
                case "Clear": r.AddRedirection(m, (ref RedirectionCall c) => Spans.Clear(Self(ref c), c.DeclaringElement)); break;
                case "ToArray": r.AddRedirection(m, (ref RedirectionCall c) => c.Return(Spans.ToArray(Self(ref c), c.DeclaringElement))); break;
                case "ToString" when ps.Length == 0:
                    r.AddRedirection(m, (ref RedirectionCall c) => c.Return(Spans.Text(Self(ref c), c.DeclaringElement, readOnly)));
                    break;
                case "GetPinnableReference":
                    r.AddRedirection(m, (ref RedirectionCall c) =>
                    {
                        Slot s = Self(ref c);
                        // An empty span has no first element to refer to, so the result is a null
                        // reference, and ElementRef is not asked for element 0 of nothing.
                        if (Spans.Length(s) == 0) { c.Entry(0).O = null; c.Entry(0).L = 0; return; }
                        Spans.ElementRef(ref c.Entry(0), s, 0, c.DeclaringElement);
                    });
                    break;
                case "GetEnumerator":
                    // The enumerator is an object with its own copy of the span, left where the
                    // host's enumerator struct would be. MoveNext and Current later receive a
                    // pointer to the location that holds it.
                    r.AddRedirection(m, (ref RedirectionCall c) => { var e = new SpanEnumerator(Self(ref c), c.DeclaringElement); c.Entry(0).O = e; c.Entry(0).L = 0; });
                    break;
                case "op_Equality": r.AddRedirection(m, (ref RedirectionCall c) => c.ReturnBool(Same(c.Entry(0), c.Entry(1)))); break;
                case "op_Inequality": r.AddRedirection(m, (ref RedirectionCall c) => c.ReturnBool(!Same(c.Entry(0), c.Entry(1)))); break;
                // The op_Implicit cases go from array to segment to the unguarded one, which must
                // come last: it leaves entry 0 untouched, and an array or segment there would not
                // become a span.
                case "op_Implicit" when ps[0].ParameterType.IsArray:
                    r.AddRedirection(m, (ref RedirectionCall c) => Spans.OverArray(ref c.Entry(0), c.Entry(0).O));
                    break;
                case "op_Implicit" when ps[0].ParameterType.IsGenericType && ps[0].ParameterType.GetGenericTypeDefinition() == typeof(ArraySegment<>):
                    r.AddRedirection(m, (ref RedirectionCall c) => OverSegment(ref c.Entry(0), c.Entry(0).O));
                    break;
                case "op_Implicit":
                case "CastUp":
                    r.AddRedirection(m, (ref RedirectionCall c) => { }); // the same memory seen as a read-only span
                    break;
            }
        }
        var enumerator = span.GetNestedType("Enumerator")!;
        r.AddRedirection(enumerator.GetMethod("MoveNext")!, (ref RedirectionCall c) =>
            c.ReturnBool(((SpanEnumerator)Pointers.LoadObject(ref c.Entry(0))!).MoveNext()));
        r.AddRedirection(enumerator.GetProperty("Current")!.GetMethod!, (ref RedirectionCall c) =>
        {
            // Index is -1 until the first MoveNext, so Current relies on a MoveNext that returned
            // true before it.
            var e = (SpanEnumerator)Pointers.LoadObject(ref c.Entry(0))!;
            Spans.ElementRef(ref c.Entry(0), e.Span, e.Index, e.Element);
        });
    }

    /// <summary>
    /// Two spans are the same when they have the same memory object and the same L. Elements are
    /// not compared, so spans over two arrays with equal contents differ.
    /// </summary>
    private static bool Same(in Slot a, in Slot b) => ReferenceEquals(a.O, b.O) && a.L == b.L;

    /// <summary>
    /// The segment arrives boxed, with an element type known only at run time, so its parts are
    /// read by reflection; ArraySegment&lt;int&gt; only supplies the property names. A segment with
    /// offset 2 and count 3 becomes a span of length 3 that starts at 2 in the same array.
    /// </summary>
    private static void OverSegment(ref Slot dst, object? segment)
    {
        if (segment == null) { Spans.Make(ref dst, null, 0, 0); return; }
        var t = segment.GetType();
        var array = t.GetProperty(nameof(ArraySegment<int>.Array))!.GetValue(segment);
        int offset = (int)t.GetProperty(nameof(ArraySegment<int>.Offset))!.GetValue(segment)!;
        int count = (int)t.GetProperty(nameof(ArraySegment<int>.Count))!.GetValue(segment)!;
        Spans.Make(ref dst, array, offset, count);
    }

    /// <summary>AsSpan over strings, arrays and segments, and the string's own conversion to a read-only span.</summary>
    private static void RegisterAsSpan(InteropRegistry r)
    {
        foreach (var m in typeof(MemoryExtensions).GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name == nameof(MemoryExtensions.AsSpan)))
        {
            var ps = m.GetParameters();
            var source = ps[0].ParameterType;
            if (!(source == typeof(string) || source.IsArray || source.IsGenericType && source.GetGenericTypeDefinition() == typeof(ArraySegment<>))) continue;
            bool segment = !source.IsArray && source != typeof(string);
            // The type names of the parameters after the source tell the overloads apart:
            // AsSpan(string, int, int) gives "Int32,Int32". A shape not listed below yields a null
            // routine and is not registered.
            var shape = string.Join(",", ps.Skip(1).Select(p => p.ParameterType.Name));
            RedirectionRoutine? routine = shape switch
            {
                "" => (ref RedirectionCall c) => Whole(ref c, segment),
                "Int32" => (ref RedirectionCall c) =>
                {
                    Whole(ref c, segment);
                    Slot all = c.Entry(0);
                    int start = c.GetInt(1);
                    // Whole has already turned a null source into a span of length 0, so start 0
                    // gives an empty span and start 1 throws.
                    if ((uint)start > (uint)Spans.Length(all)) throw new ArgumentOutOfRangeException();
                    Spans.Slice(ref c.Entry(0), all, start, Spans.Length(all) - start);
                },
                "Int32,Int32" => (ref RedirectionCall c) =>
                {
                    int start = c.GetInt(1), length = c.GetInt(2);
                    Whole(ref c, segment);
                    Slot all = c.Entry(0);
                    Spans.Slice(ref c.Entry(0), all, start, length);
                },
                "Index" => (ref RedirectionCall c) =>
                {
                    var index = (Index)c.GetObject(1)!;
                    Whole(ref c, segment);
                    Slot all = c.Entry(0);
                    // An index from the end counts back from the length: ^2 over 5 elements gives
                    // start 3 and a slice of 2. GetOffset does not check its result, so ^7 gives
                    // -2, which the unsigned comparison below rejects.
                    int start = index.GetOffset(Spans.Length(all));
                    if ((uint)start > (uint)Spans.Length(all)) throw new ArgumentOutOfRangeException();
                    Spans.Slice(ref c.Entry(0), all, start, Spans.Length(all) - start);
                },
                "Range" => (ref RedirectionCall c) =>
                {
                    var range = (Range)c.GetObject(1)!;
                    Whole(ref c, segment);
                    Slot all = c.Entry(0);
                    // GetOffsetAndLength throws by itself when the range does not fit, so no test
                    // follows. Over 5 elements, 1..^1 gives start 1 and length 3.
                    var (start, length) = range.GetOffsetAndLength(Spans.Length(all));
                    Spans.Slice(ref c.Entry(0), all, start, length);
                },
                _ => null,
            };
            if (routine != null) r.AddRedirection(m, routine);
        }
        // a span over a list's own array (what collection expressions for lists are built through)
        var listSpan = typeof(System.Runtime.InteropServices.CollectionsMarshal).GetMethod(nameof(System.Runtime.InteropServices.CollectionsMarshal.AsSpan));
        if (listSpan != null)
            r.AddRedirection(listSpan, (ref RedirectionCall c) =>
            {
                var list = c.Entry(0).O;
                if (list == null) { Spans.Make(ref c.Entry(0), null, 0, 0); return; }
                var items = ListItems.GetOrAdd(list.GetType(), t => t.GetField("_items", BindingFlags.Instance | BindingFlags.NonPublic)!).GetValue(list);
                // The length comes from Count because the list's array can be longer than its
                // contents: 3 items in an array of 4 give a span of 3. The span stays on this
                // array even if the list later moves to a larger one.
                Spans.Make(ref c.Entry(0), items, 0, ((System.Collections.ICollection)list).Count);
            });
        r.AddRedirection(typeof(string).GetMethod("op_Implicit", [typeof(string)])!, (ref RedirectionCall c) =>
        {
            var s = c.Entry(0).O as string;
            Spans.Make(ref c.Entry(0), s, 0, s?.Length ?? 0);
        });
    }

    /// <summary>
    /// The _items field found for each list type, kept because reflection would otherwise search
    /// for it on every call. Each closed list type has its own FieldInfo, hence the key.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo> ListItems = new();

    /// <summary>
    /// Replaces the source in entry 0 by a span over all of it and leaves the other entries alone,
    /// so start and length can still be read afterwards. A null string or array falls to the last
    /// case and gets length 0.
    /// </summary>
    private static void Whole(ref RedirectionCall c, bool segment)
    {
        var source = c.Entry(0).O;
        if (segment) { OverSegment(ref c.Entry(0), source); return; }
        Spans.Make(ref c.Entry(0), source, 0, source switch { string s => s.Length, Array a => a.Length, _ => 0 });
    }

    /// <summary>Strings made from character spans, and spans of characters in interpolated strings.</summary>
    private static void RegisterStrings(InteropRegistry r)
    {
        var chars = typeof(ReadOnlySpan<char>);
        var ctor = typeof(string).GetConstructor([chars])!;
        r.AddRedirection(ctor, (ref RedirectionCall c) => c.Return(Spans.Text(c.Entry(0), c.Domain.Types.FromHost(typeof(char)), true)));

        // The generic test keeps out the other three-parameter Create, which takes a format
        // provider, a buffer and an interpolated string handler.
        var create = typeof(string).GetMethods().FirstOrDefault(m => m.Name == nameof(string.Create) && m.IsGenericMethodDefinition && m.GetParameters().Length == 3);
        if (create != null) r.AddRedirection(create, StringCreate);

        foreach (var handler in new[] { typeof(System.Runtime.CompilerServices.DefaultInterpolatedStringHandler), typeof(System.Text.StringBuilder.AppendInterpolatedStringHandler),
                     typeof(MemoryExtensions.TryWriteInterpolatedStringHandler) })
            foreach (var m in handler.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                var ps = m.GetParameters();
                if (m.Name != "AppendFormatted" || ps.Length == 0 || ps[0].ParameterType != chars) continue;
                r.AddRedirection(m, (ref RedirectionCall c) =>
                {
                    var buffer = Pointers.LoadObject(ref c.Entry(0)) as InterpolationBuffer
                        ?? throw new InvalidOperationException("interpolated string handler used before construction");
                    int alignment = 0;
                    string? format = null;
                    for (int i = 1; i < ps.Length; i++)
                    {
                        // Parameter i sits in entry i + 1, since entry 0 is the receiver. An
                        // overload without an alignment or format parameter keeps the defaults 0
                        // and null.
                        if (ps[i].Name == "alignment") alignment = c.GetInt(i + 1);
                        else if (ps[i].Name == "format") format = (string?)c.GetObject(i + 1);
                    }
                    buffer.AppendFormatted(Spans.Text(c.Entry(1), c.Domain.Types.FromHost(typeof(char)), true), alignment, format);
                    // Appends that return bool report true, on which compiled code goes on to the
                    // next part of the string.
                    if (m.ReturnType == typeof(bool)) c.ReturnBool(true);
                });
            }
    }

    /// <summary>string.Create: the callback fills a span over a new character array, which becomes the string.</summary>
    private static void StringCreate(ref RedirectionCall c)
    {
        int length = c.GetInt(0);
        if (length < 0) throw new ArgumentOutOfRangeException(nameof(length), "Non-negative number required.");
        var callback = c.Entry(2).O;
        if (callback == null) throw new ArgumentNullException("action");
        // An empty string needs no buffer, so the callback is not run. The null check stands
        // earlier, so a null callback throws for length 0 too.
        if (length == 0) { c.Return(""); return; }
        if (callback is not DelegateTarget target)
            throw CorrinErrors.HostSpanCallback();
        var chars = new char[length];
        var ctx = c.Thread;
        int at = ctx.Top; // the callback's frame goes above the caller's
        // The callback's arguments go in the order of its parameters, the span and then the state
        // from entry 1, and must be in place before InvokeTarget runs.
        Spans.Make(ref ctx.Stack[at + 1], chars, 0, length);
        ctx.Stack[at + 2] = c.Entry(1);
        DelegateCalls.InvokeTarget(ctx, new DelegateCallSite(null, [], c.Domain.Types.FromHost(typeof(void)), null), at, target);
        // The characters are read only once the callback has returned; places it did not write are
        // still '\0'.
        c.Return(new string(chars));
    }

}
