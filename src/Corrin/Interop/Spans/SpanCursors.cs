/*
 * Stands in for the host's by-ref-like enumerators with ordinary objects that interpreted code can
 * keep in a variable. Register redirects the methods that make an enumerator to routines that
 * build a cursor, to which Start gives the span; GetEnumerator, MoveNext and Current then go to
 * the cursor's Copy, Step and Current. Step works out one element, stores it in the subclass and
 * moves Position past it, while Current only hands out what was stored, so Step has to come first.
 * Regex matches take a separate path through Matches, which walks a string copy of the text with
 * Match and NextMatch.
 */
using System.Reflection;
using System.Text;
using Corrin.Execution;
using Corrin.Runtime;
using Corrin.Types;

namespace Corrin.Interop;

/// <summary>
/// The host's enumerators over character spans that are by-ref-like themselves (<c>EnumerateLines</c>,
/// <c>Split</c>, <c>SplitAny</c>, <c>EnumerateRunes</c>), which interpreted code cannot hold: it holds a cursor
/// instead, the memory it walks and how far it has come. Each step runs a fresh host enumerator over the rest of
/// the span and takes its first element, so what each element is stays the host's own answer.
/// </summary>
internal abstract class SpanCursor : IDisposable, IHeldValue
{
    private Slot _span;           // the whole span walked (its memory and place)
    private CorrinType _char = null!;
    protected int Position;       // where the rest starts, in the span
    /// <summary>
    /// Set once the last element has been taken. Position alone cannot tell, because after a
    /// trailing separator the rest is empty and still counts as one element.
    /// </summary>
    protected bool Done;

    public static void Register(InteropRegistry r)
    {
        var x = typeof(MemoryExtensions);
        var chars = typeof(ReadOnlySpan<char>);
        foreach (var m in x.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            var ps = m.GetParameters();
            if (ps.Length == 0 || ps[0].ParameterType != chars && ps[0].ParameterType != typeof(Span<char>)) continue;
            if (m.Name == nameof(MemoryExtensions.EnumerateLines))
                r.AddRedirection(m, (ref RedirectionCall c) => Start(ref c, new Lines()));
            else if (m.Name == nameof(MemoryExtensions.EnumerateRunes))
                r.AddRedirection(m, (ref RedirectionCall c) => Start(ref c, new Runes()));
        }
        // Split(span, char) and Split(span, ReadOnlySpan<char>): generic over the element, closed here for characters
        foreach (var m in x.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name is nameof(MemoryExtensions.Split) && m.IsGenericMethodDefinition))
        {
            var ps = m.GetParameters();
            if (ps.Length != 2 || ps[0].ParameterType.GetGenericTypeDefinition() != typeof(ReadOnlySpan<>)) continue;
            var closed = m.MakeGenericMethod(typeof(char));
            // The second parameter is either the bare element type, for one separator character,
            // or a span of it, for a separator sequence.
            bool single = !ps[1].ParameterType.IsGenericType;
            r.AddRedirection(closed, (ref RedirectionCall c) =>
            {
                // Both forms end up as a string the cursor owns, because the separator is needed
                // again at each step, after this call's arguments are gone.
                var separator = single ? ((char)c.GetInt(1)).ToString() : c.GetReadOnlySpan<char>(1).ToString();
                Start(ref c, new Pieces(separator, any: false));
            });
        }
        foreach (var m in x.GetMethods(BindingFlags.Public | BindingFlags.Static).Where(m => m.Name is nameof(MemoryExtensions.SplitAny) && m.IsGenericMethodDefinition))
        {
            var ps = m.GetParameters();
            if (ps.Length != 2 || ps[1].ParameterType.GetGenericTypeDefinition() != typeof(ReadOnlySpan<>)) continue;
            r.AddRedirection(m.MakeGenericMethod(typeof(char)), (ref RedirectionCall c) =>
                Start(ref c, new Pieces(c.GetReadOnlySpan<char>(1).ToString(), any: true)));
        }
        foreach (var e in new[] { typeof(SpanLineEnumerator), typeof(SpanRuneEnumerator), typeof(MemoryExtensions.SpanSplitEnumerator<char>) })
        {
            // A copy, so that a foreach advances its own cursor and leaves the variable it started
            // from where it was, as with the host's struct enumerators.
            r.AddRedirection(e.GetMethod("GetEnumerator")!, (ref RedirectionCall c) => c.Return(Self(ref c).Copy()));
            r.AddRedirection(e.GetMethod("MoveNext")!, (ref RedirectionCall c) => c.ReturnBool(Self(ref c).Step()));
            r.AddRedirection(e.GetProperty("Current")!.GetMethod!, (ref RedirectionCall c) => Self(ref c).Current(ref c));
        }
        RegisterMatches(r);
        var source = typeof(MemoryExtensions.SpanSplitEnumerator<char>).GetProperty("Source")?.GetMethod;
        if (source != null) r.AddRedirection(source, (ref RedirectionCall c) =>
        {
            var s = Self(ref c);
            c.Entry(0) = s._span;
        });
    }

    // Regex.EnumerateMatches: the matches Match and NextMatch find over the same text, from the same place
    private static void RegisterMatches(InteropRegistry r)
    {
        var regex = typeof(System.Text.RegularExpressions.Regex);
        foreach (var m in regex.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
        {
            if (m.Name != nameof(System.Text.RegularExpressions.Regex.EnumerateMatches)) continue;
            var ps = m.GetParameters();
            bool instance = !m.IsStatic;
            r.AddRedirection(m, (ref RedirectionCall c) =>
            {
                int input = instance ? 1 : 0;
                System.Text.RegularExpressions.Regex pattern;
                int startAt = 0;
                if (instance)
                {
                    pattern = (System.Text.RegularExpressions.Regex)(c.GetObject(0) ?? throw new NullReferenceException());
                    if (c.ArgumentCount > 2) startAt = c.GetInt(2);
                }
                else
                {
                    // The static overloads take input, pattern, options and timeout in that order,
                    // so the argument count tells which are present: 3 means options, 4 means
                    // options and a timeout.
                    var options = c.ArgumentCount > 2 ? (System.Text.RegularExpressions.RegexOptions)c.GetInt(2) : default;
                    pattern = c.ArgumentCount > 3
                        ? new System.Text.RegularExpressions.Regex((string)c.GetObject(1)!, options, (TimeSpan)c.GetObject(3)!)
                        : new System.Text.RegularExpressions.Regex((string)c.GetObject(1)!, options);
                }
                // Match and NextMatch need a string, so the text is copied. The copy begins where
                // the span does, so match indexes count from the start of the span.
                var text = c.GetReadOnlySpan<char>(input).ToString();
                if ((uint)startAt > (uint)text.Length) throw new ArgumentOutOfRangeException("startat");
                c.Return(new Matches(pattern, text, startAt));
            });
        }
        var e = typeof(System.Text.RegularExpressions.Regex.ValueMatchEnumerator);
        r.AddRedirection(e.GetMethod("GetEnumerator")!, (ref RedirectionCall c) => c.Return(MatchesOf(ref c).Copy()));
        r.AddRedirection(e.GetMethod("MoveNext")!, (ref RedirectionCall c) => c.ReturnBool(MatchesOf(ref c).Step()));
        r.AddRedirection(e.GetProperty("Current")!.GetMethod!, (ref RedirectionCall c) => c.Return(MatchesOf(ref c).Current));
        var found = typeof(System.Text.RegularExpressions.ValueMatch);
        r.AddRedirection(found.GetProperty("Index")!.GetMethod!, (ref RedirectionCall c) => c.ReturnInt(MatchOf(ref c).Index));
        r.AddRedirection(found.GetProperty("Length")!.GetMethod!, (ref RedirectionCall c) => c.ReturnInt(MatchOf(ref c).Length));
    }

    private static Matches MatchesOf(ref RedirectionCall c)
        => Pointers.LoadObject(ref c.Entry(0)) as Matches ?? throw new InvalidOperationException("match enumerator used before it was made");

    private static System.Text.RegularExpressions.Match MatchOf(ref RedirectionCall c)
        => Pointers.LoadObject(ref c.Entry(0)) as System.Text.RegularExpressions.Match ?? throw new InvalidOperationException("no current match");

    private sealed class Matches(System.Text.RegularExpressions.Regex regex, string text, int startAt) : IDisposable, IHeldValue
    {
        public void Dispose() { }

        /// <summary>
        /// Null before the first Step; an unsuccessful match once the matches have run out.
        /// </summary>
        private System.Text.RegularExpressions.Match? _current;

        public System.Text.RegularExpressions.Match? Current => _current;

        public Matches Copy() => (Matches)MemberwiseClone();

        public object CopyOfValue() => Copy();

        public bool Step()
        {
            // For pattern a over "aba", the steps find index 0, then index 2, then a failed match.
            // The failed match is kept, so further steps go on returning false and do not start
            // over.
            _current = _current == null ? regex.Match(text, startAt) : _current.Success ? _current.NextMatch() : _current;
            return _current.Success;
        }
    }

    private static void Start(ref RedirectionCall c, SpanCursor cursor)
    {
        cursor._span = c.Entry(0);
        cursor._char = c.Domain.Types.FromHost(typeof(char));
        c.Return(cursor);
    }

    private static SpanCursor Self(ref RedirectionCall c)
        => Pointers.LoadObject(ref c.Entry(0)) as SpanCursor ?? throw new InvalidOperationException("span enumerator used before it was made");

    /// <summary>
    /// A shallow clone is enough: both cursors look at the same memory, but each has its own
    /// Position, Done and current element.
    /// </summary>
    private SpanCursor Copy() => (SpanCursor)MemberwiseClone();

    public object CopyOfValue() => Copy();

    // the host enumerators are disposable (foreach disposes them) and hold nothing to release
    public void Dispose() { }

    /// <summary>The rest of the span, as the host sees it.</summary>
    protected ReadOnlySpan<char> Rest => Spans.ReadOnly<char>(_span, _char)[Position..];

    protected int Length => Spans.Length(_span);

    /// <summary>Moves to the next element; false at the end.</summary>
    protected abstract bool Step();

    /// <summary>Leaves the current element as the call's result.</summary>
    protected abstract void Current(ref RedirectionCall c);

    /// <summary>Leaves the part [start, start + length) of the span as the result: a slice of the same memory.</summary>
    protected void ReturnPart(ref RedirectionCall c, int start, int length)
        => Spans.Make(ref c.Entry(0), _span.O, Spans.Offset(_span) + start, length);

    private sealed class Lines : SpanCursor
    {
        private int _start, _length;

        protected override bool Step()
        {
            if (Done) return false;
            var rest = Rest;
            var e = rest.EnumerateLines();
            // The result can be ignored, because the host yields a line even for an empty span.
            e.MoveNext();
            int end = e.Current.Length;
            (_start, _length) = (Position, end);
            // The line's length is also the index of its line break, and "\r\n" counts as one
            // break of 2 characters. For "ab\r\ncd", end is 2 and Position becomes 4; the next
            // line reaches the end and sets Done. For "a\n", the second step yields an empty last
            // line.
            if (end == rest.Length) Done = true;
            else Position += end + (rest[end] == '\r' && end + 1 < rest.Length && rest[end + 1] == '\n' ? 2 : 1);
            return true;
        }

        protected override void Current(ref RedirectionCall c) => ReturnPart(ref c, _start, _length);
    }

    private sealed class Runes : SpanCursor
    {
        private Rune _current;

        protected override bool Step()
        {
            // A rune takes at least one character, so there is no empty last element, and reaching
            // the length is the end.
            if (Position >= Length) return false;
            var e = Rest.EnumerateRunes();
            e.MoveNext();
            _current = e.Current;
            // A surrogate pair moves on by 2. A lone surrogate is read as the replacement
            // character, whose length of 1 matches the one character consumed.
            Position += _current.Utf16SequenceLength;
            return true;
        }

        protected override void Current(ref RedirectionCall c) => c.Return(_current);
    }

    private sealed class Pieces(string separator, bool any) : SpanCursor
    {
        private Range _current;

        protected override bool Step()
        {
            if (Done) return false;
            var rest = Rest;
            // The separator string is used as a set of characters for SplitAny, and otherwise as
            // one character or one whole sequence.
            var e = any ? rest.SplitAny(separator) : separator.Length == 1 ? rest.Split(separator[0]) : rest.Split(separator.AsSpan());
            e.MoveNext();
            var (start, length) = e.Current.GetOffsetAndLength(rest.Length);
            // The host's range counts from the start of the rest, so Position is added to make it
            // count from the start of the whole span.
            _current = new Range(Position + start, Position + start + length);
            int end = start + length;
            // A piece that reaches the end of the rest is the last. For "a,b", the first piece is
            // 0..1 and Position becomes 2, then 2..3 sets Done. For "a,", the second step has an
            // empty rest and yields 2..2. SplitAny skips the one character that matched, Split the
            // whole separator.
            if (end >= rest.Length) Done = true;
            else Position += end + (any ? 1 : separator.Length);
            return true;
        }

        protected override void Current(ref RedirectionCall c) => c.Return(_current);
    }
}
