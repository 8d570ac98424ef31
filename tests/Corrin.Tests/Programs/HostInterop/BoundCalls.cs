using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text;

// Host calls that interpreted code makes through typed invokers: every number width and sign, enums,
// host structs, virtual and interface dispatch, interpreted receivers and results, null receivers.
public class Note { public string Text = ""; public override string ToString() => "note:" + Text; }

public class Rejection : Exception
{
    public Rejection(string why) : base(why) { }
    public override string Message => "rejected: " + base.Message;
}

public struct Holder { public int V; }

public enum Mood { Calm, Glad }

public sealed class Lease : IDisposable
{
    public static StringBuilder Log = new();
    public void Dispose() => Log.Append("released;");
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        // Narrow results keep their sign or stay unsigned when widened again.
        int sbyteMin = Math.Min((sbyte)-100, (sbyte)5), byteMax = Math.Max((byte)200, (byte)100);
        int shortMin = Math.Min((short)-30000, (short)5), ushortMax = Math.Max((ushort)65000, (ushort)1);
        long uintMax = Math.Max(4000000000u, 1u);
        ulong ulongMax = Math.Max(ulong.MaxValue - 1, 1UL);
        sb.AppendLine($"{sbyteMin * 2} {byteMax * 2} {shortMin * 2} {ushortMax * 2} {uintMax * 2} {ulongMax / 3}");
        sb.AppendLine($"{BinaryPrimitives.ReverseEndianness((ushort)0x1234):x} {BitOperations.RotateLeft(0x80000001u, 1)} {BitOperations.RotateRight(3UL, 1)} {Math.BigMul(123456789, 987654321)}");
        sb.AppendLine($"{Math.Abs(-5)} {Math.Abs(-5L)} {Math.Abs(-2.5).ToString(inv)} {MathF.Sqrt(2f).ToString(inv)} {Math.Pow(2, 0.5).ToString(inv)} {Math.Max((nint)7, (nint)(-3))}");
        sb.AppendLine($"{char.ToUpperInvariant('q')} {char.IsDigit('7')} {char.IsDigit('x')} {Convert.ToInt32(true)} {string.Compare("abcd", 1, "xbcz", 1, 2)}");
        // Enums in and out.
        sb.AppendLine($"{string.Compare("ABC", "abc", StringComparison.OrdinalIgnoreCase)} {char.GetUnicodeCategory('a')} {(int)char.GetUnicodeCategory('1')} {"a-b".Split('-', StringSplitOptions.RemoveEmptyEntries).Length}");
        // Host structs as arguments and results, static and instance.
        var t = TimeSpan.FromMinutes(3) + TimeSpan.FromSeconds(4);
        var d1 = new DateTime(2024, 1, 2); var d2 = new DateTime(2024, 1, 3);
        sb.AppendLine($"{t} {DateTime.Compare(d1, d2)} {TimeSpan.Compare(t, TimeSpan.Zero)}");
        var counts = new Dictionary<int, int> { [1] = 10, [2] = 20 };
        var first = counts.First();
        using (var e = counts.GetEnumerator()) { e.MoveNext(); sb.AppendLine($"{first.Key}={first.Value} {e.Current.Key}={e.Current.Value}"); }
        var nums = new List<int> { 3, 1, 2 };
        var it = nums.GetEnumerator();
        int total = 0;
        while (it.MoveNext()) total += it.Current;
        sb.AppendLine($"{total} {nums.IndexOf(2)} {nums.Contains(5)}");
        // Sealed receivers: every overload of Append; an interpreted object where host code takes object.
        var text = new StringBuilder();
        text.Append("s").Append('c').Append(12).Append(3L).Append(1.5).Append(true).Append((object)new Note { Text = "n" }).Append((object)null);
        text.Insert(0, "[").Append(']');
        sb.AppendLine($"{text} {text.Length} {text.ToString(1, 3)}");
        // Virtual and interface dispatch on host objects.
        TextWriter w = new StringWriter(inv);
        w.Write("w"); w.Write(42); w.Write('!');
        IList<int> ilist = new List<int>();
        ilist.Add(4); ilist.Add(5);
        IComparer<string> cmp = StringComparer.Ordinal;
        ICollection<string> words = new HashSet<string> { "x" };
        sb.AppendLine($"{w} {ilist.Count} {ilist[1]} {Math.Sign(cmp.Compare("a", "b"))} {words.Contains("x")}");
        // Interpreted receivers of host members: overrides run, host state is reached.
        Exception rejection = new Rejection("late");
        rejection.Data["k"] = "v";
        sb.AppendLine($"{rejection.Message} {rejection.Data["k"]} {rejection.InnerException == null}");
        IDisposable lease = new Lease();
        lease.Dispose();
        using (new Lease()) { }
        sb.AppendLine(Lease.Log.ToString());
        // Interpreted objects coming back from host code are themselves again.
        var errors = new List<Exception> { new Rejection("kept"), new InvalidOperationException("host") };
        var back = errors[0];
        object note = new List<object> { new Note { Text = "again" } }[0];
        sb.AppendLine($"{back is Rejection} {back.Message} {errors[1] is Rejection} {note is Note} {((Note)note).Text}");
        // Null receivers and host exceptions raised through the calls.
        StringBuilder missing = null;
        string nothing = null;
        List<int> noList = null;
        sb.AppendLine($"{Fails(() => missing.Append("x"))} {Fails(() => nothing.Length)} {Fails(() => noList.Count)} {Fails(() => int.Parse("x1"))} {Fails(() => Math.Clamp(1, 5, 2))}");
        // The root object's virtual members on every kind of receiver.
        object[] things = { 5, "s", 2.5, new Note { Text = "t" }, new Holder { V = 3 }, DayOfWeek.Monday, Mood.Glad, new int[0], new StringBuilder("q") };
        foreach (var thing in things)
            sb.Append(thing.ToString()).Append(thing.Equals(thing)).Append(thing.Equals(things[0])).Append(thing.GetHashCode() == thing.GetHashCode()).Append(' ');
        sb.AppendLine($"{new Holder { V = 3 }.Equals(new Holder { V = 3 })} {new Holder { V = 3 }.GetHashCode() == new Holder { V = 3 }.GetHashCode()} {Mood.Glad.ToString()}");
        // New host objects and structs, and a constructor that throws.
        var built = new StringBuilder("ab", 16);
        var span = new TimeSpan(1, 2, 3);
        var pair = new KeyValuePair<string, TimeSpan>("t", span);
        var uri = new Uri("http://example.org/a?b=1");
        sb.AppendLine($"{built.Append('c')} {built.Capacity} {span.TotalSeconds} {pair.Key}{pair.Value} {uri.Host} {new string('x', 3)} {new Version(1, 2).Minor} {Fails(() => new string('x', -1))}");
        return sb.ToString();
    }

    static string Fails(Func<object> f)
    {
        try { return "ok:" + f(); }
        catch (Exception e) { return e.GetType().Name; }
    }
}
