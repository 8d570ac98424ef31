/*
 * Tests which method is chosen when interfaces share names, supply default bodies or are
 * implemented by structs. Run reaches the explicit and default members through interface casts,
 * and changes a struct both in place and through a box. The printed text tells the implementations
 * apart.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Text;

public interface IReader { string Read(); }
public interface IWriter { string Read(); void Write(string s); }
/// <summary>
/// Tag reads Version through the interface, so Channel's own property gives v3 while Plain falls
/// back to v1.
/// </summary>
public interface IVersioned { int Version => 1; string Tag() => "v" + Version; }

public class Channel : IReader, IWriter, IVersioned
{
    private string data = "";
    string IReader.Read() => "reader:" + data;
    string IWriter.Read() => "writer:" + data;
    /// <summary>
    /// Serves as IWriter.Write as well as the public method, so both calls in Run extend the same
    /// data to xy.
    /// </summary>
    public void Write(string s) => data += s;
    public int Version => 3;
}

public class Plain : IVersioned { }

public interface IStep<T> { T Next(T value); }
public class Doubler : IStep<int>, IStep<string>
{
    int IStep<int>.Next(int v) => v * 2;
    string IStep<string>.Next(string v) => v + v;
}

public struct Counter : IEnumerable<int>
{
    public int Count;
    /// <summary>
    /// Yields 0 up to Count - 1, so a Count of 4 sums to 6 and a Count of zero yields nothing.
    /// </summary>
    public IEnumerator<int> GetEnumerator() { for (int i = 0; i < Count; i++) yield return i; }
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

public interface IBump { void Bump(); int Value { get; } }
public struct Bumper : IBump
{
    public int value;
    public void Bump() => value++;
    public int Value => value;
}

public static class Program
{
    /// <summary>
    /// The ref parameter and the type constraint let Bump change the caller's struct itself rather
    /// than a boxed copy.
    /// </summary>
    static void BumpTwice<T>(ref T b) where T : IBump { b.Bump(); b.Bump(); }

    public static string Run()
    {
        var sb = new StringBuilder();
        var ch = new Channel();
        ch.Write("x");
        ((IWriter)ch).Write("y");
        sb.AppendLine($"{((IReader)ch).Read()} {((IWriter)ch).Read()} {((IVersioned)ch).Tag()} {((IVersioned)new Plain()).Tag()}");
        var dbl = new Doubler();
        sb.AppendLine($"{((IStep<int>)dbl).Next(21)} {((IStep<string>)dbl).Next("ab")}");
        var counter = new Counter { Count = 4 };
        int sum = 0; foreach (var i in counter) sum += i;
        sb.AppendLine($"sum {sum}");
        var b = new Bumper();
        BumpTwice(ref b);
        // Boxing copies the struct at value 2; the next Bump raises the copy to 3 and leaves b at
        // 2.
        IBump boxed = b;
        boxed.Bump();
        sb.AppendLine($"{b.Value} {boxed.Value}");
        return sb.ToString();
    }
}
