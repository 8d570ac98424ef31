using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;

// an interpreted class overriding a host virtual that takes a span
public class Upper : System.IO.TextWriter
{
    public readonly StringBuilder Sb = new();
    public override Encoding Encoding => Encoding.UTF8;
    public override void Write(char value) => Sb.Append(char.ToUpperInvariant(value));
    public override void Write(ReadOnlySpan<char> buffer) { Sb.Append('<'); base.Write(buffer.Slice(1)); Sb.Append('>'); }
}

[System.Runtime.CompilerServices.InlineArray(4)]
public struct Four { private char _first; }

// Host span members outside the interpreter's own table: reached through stubs bound where dynamic code is allowed.
public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // a span over a list's own array: writes reach the list
        var list = new List<int> { 1, 2, 3 };
        var items = CollectionsMarshal.AsSpan(list);
        items[0] = 9;
        items.Slice(1).Reverse();
        sb.AppendLine(string.Join(",", list));

        // constructors and parsers over spans, a struct built in place
        Span<byte> raw = stackalloc byte[16];
        raw[0] = 1; raw[15] = 0xff;
        var guid = new Guid(raw);
        var parsed = Guid.Parse("6f9619ff-8b86-d011-b42d-00cf4fc964ff".AsSpan());
        Span<byte> back = new byte[16];
        bool wrote = parsed.TryWriteBytes(back);
        sb.AppendLine($"{guid} {parsed} {wrote} {back[0]:x2}{back[15]:x2} {Version.Parse("1.2.3".AsSpan()).Minor}");

        // results that are slices of arguments, results over new memory
        ReadOnlySpan<char> path = "/game/levels/one.bin";
        var name = System.IO.Path.GetFileNameWithoutExtension(path);
        var dir = System.IO.Path.GetDirectoryName(path);
        sb.AppendLine($"{name.ToString()} {dir.ToString()} {System.IO.Path.GetExtension(path).Length} {Convert.ToBase64String(raw.Slice(14))}");

        // host methods writing into stackalloc'd memory and into an inline array's own slots (copied in and back)
        var utf8 = Encoding.UTF8.GetBytes("ok");
        Span<char> chars = stackalloc char[4];
        int n = Encoding.ASCII.GetChars(utf8, chars);
        var four = new Four();
        four[3] = '!';
        Span<char> inline = four;
        int m = Encoding.ASCII.GetChars(utf8, inline.Slice(1));
        sb.AppendLine($"{n} {chars.Slice(0, n).ToString()} {m} {four[1]}{four[2]}{four[3]} {inline.ToString().Replace('\0', '.')} {string.Join("|", "a", "b", "c", "d")}");
        var w = new Upper();
        w.Write("abc");
        w.Write("de".AsSpan());
        System.IO.TextWriter tw = w;
        tw.Write("xyz".AsSpan());
        tw.Write(new[] { 'p', 'q' }, 0, 2);
        tw.Write(new StringBuilder("sb")); // host code calls the override with a span of the builder's chunk
        sb.AppendLine(w.Sb.ToString());
        return sb.ToString();
    }
}
