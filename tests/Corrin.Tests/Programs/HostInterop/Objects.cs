/*
 * Sends Note instances through formatting, writers, collections, casts and disposal, and collects
 * the results in one string. Journal wraps a StringWriter and a dictionary of objects, while
 * Shouting changes what a StringWriter stores. The variable n is rebound halfway through Run, so
 * the later sections work on a different, already disposed Note.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

// Interpreted objects handed to host code as object, interface and generic arguments, and host
// objects kept in interpreted fields.
public class Note : IFormattable, IDisposable
{
    public string Text; public bool Disposed;
    public Note(string t) { Text = t; }
    /// <summary>
    /// Formatting calls that honour IFormattable land here and get the bare text; plain ToString()
    /// adds the "note:" prefix.
    /// </summary>
    public string ToString(string? format, IFormatProvider? p) => format == "U" ? Text.ToUpperInvariant() : Text;
    public override string ToString() => "note:" + Text;
    public void Dispose() => Disposed = true;
}

public class Journal
{
    private readonly StringWriter writer = new();
    private readonly Dictionary<string, object> bag = new();
    public void Write(object o) => writer.Write(o);
    public void Put(string key, object value) => bag[key] = value;
    /// <summary>
    /// Value types come back by unboxing, so T must match the stored type: an int put in cannot be
    /// read as a long. A missing key throws.
    /// </summary>
    public T Get<T>(string key) => (T)bag[key];
    public override string ToString() => writer.ToString();
}

// An interpreted class deriving from a host class: its instances reach host code as their host face.
public class Shouting : StringWriter
{
    /// <summary>
    /// Write(object) also ends up here, because TextWriter formats the object and passes the string
    /// on to this virtual overload.
    /// </summary>
    public override void Write(string? value) => base.Write(value?.ToUpperInvariant());
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var n = new Note("hello");
        var j = new Journal();
        j.Write(n); j.Write('|'); j.Write(42); j.Write('|'); j.Write(new[] { 1 }.Length);
        sb.AppendLine(j.ToString());
        // Prints "hello HELLO x": the U after the colon reaches Note.ToString as its format.
        sb.AppendLine(string.Format("{0} {0:U} {1}", n, (object)new Note("x")));
        sb.AppendLine($"{n:U} {n}");
        j.Put("note", n); j.Put("count", 3); j.Put("when", new DateTime(2000, 1, 1));
        sb.AppendLine($"{j.Get<Note>("note").Text} {j.Get<int>("count") + 1} {j.Get<DateTime>("when").Year} {ReferenceEquals(j.Get<Note>("note"), n)}");
        // n keeps pointing at the scoped note after the block has disposed it, so Disposed prints
        // True.
        using (var scoped = new Note("scoped")) { n = scoped; }
        sb.AppendLine($"{n.Disposed}");
        var objects = new List<object> { n, "s", 1, 2.5, new Note("t"), new int[2] };
        // Yields NSIDNA2; the array arm adds the length.
        foreach (var o in objects) sb.Append(o switch { Note x => "N", string => "S", int => "I", double => "D", Array a => "A" + a.Length, _ => "?" });
        sb.AppendLine();
        var lines = new StringReader("one\ntwo\nthree");
        string? line; int count = 0;
        while ((line = lines.ReadLine()) != null) count += line.Length;
        var ms = new MemoryStream();
        // leaveOpen keeps the stream usable after the writer is disposed. It then holds 17 bytes:
        // 4 for the int, 1 length byte plus 4 characters, and 8 for the double.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true)) { w.Write(7); w.Write("text"); w.Write(1.5); }
        // Without the rewind the reader would start at the end of the data; the reads below must
        // follow the order of the writes.
        ms.Position = 0;
        using var rd = new BinaryReader(ms);
        sb.AppendLine($"{count} {ms.Length} {rd.ReadInt32()} {rd.ReadString()} {rd.ReadDouble()} {Convert.ToBase64String(Encoding.UTF8.GetBytes("corrin"))}");
        // one call site seeing host objects and interpreted instances in turn, as arguments and as receivers
        var mixed = new StringBuilder();
        // Append and Concat use plain ToString(), so n appears here as "note:scoped"; null adds
        // nothing but the slash.
        foreach (var o in new object?[] { "a", n, 3, new Note("m"), "b", null, n, "c" })
            mixed.Append(o).Append(string.Concat(o, "/")).Append(',');
        foreach (var w in new TextWriter[] { new StringWriter(), new Shouting(), new StringWriter(), new Shouting() })
        {
            w.Write("quiet");
            // The cast selects the object overload, which formats through IFormattable:
            // "quietscoped" from a StringWriter, "QUIETSCOPED" from a Shouting.
            w.Write((object)n);
            mixed.Append(w.ToString()).Append(';');
        }
        sb.AppendLine(mixed.ToString());
        object boxedNote = n;
        sb.AppendLine($"{boxedNote.Equals(n)} {boxedNote is IDisposable} {boxedNote.GetType().Name} {typeof(Note).GetInterfaces().Length}");
        return sb.ToString();
    }
}
