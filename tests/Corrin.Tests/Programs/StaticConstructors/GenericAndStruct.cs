/*
 * Records in Log.Lines when the static constructors of a struct, a generic class and a nested
 * class run. Run touches the types one after another and prints the log before and after. The
 * sequence of touches decides the final log: Config, PerType<Int32>, PerType<String>, Outer,
 * Nested.
 */
using System.Collections.Generic;
using System.Text;

public static class Log { public static readonly List<string> Lines = new(); }

public class PerType<T>
{
    public static readonly string Name;
    static PerType() { Name = typeof(T).Name; Log.Lines.Add("PerType<" + Name + ">"); }
    public static int Touch() => Name.Length;
}

public struct Config
{
    public static int Created;
    public static readonly Config Default;
    static Config() { Log.Lines.Add("Config"); Default = new Config { Level = 3 }; }
    public int Level;
    public static Config Make(int l) { Created++; return new Config { Level = l }; }
}

public class Outer
{
    static Outer() { Log.Lines.Add("Outer"); }
    public static int Value = 1;
    public class Nested
    {
        static Nested() { Log.Lines.Add("Nested"); }
        /// <summary>
        /// This initializer runs before the body of Nested's static constructor and reads
        /// Outer.Value, so "Outer" is logged before "Nested" and the value is 2.
        /// </summary>
        public static int Value = Outer.Value + 1;
    }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var cfg = new Config();                          // a struct's default value does not run its initializer
        sb.Append(string.Join(",", Log.Lines)).Append('|');
        sb.Append(cfg.Level).Append(' ').Append(Config.Make(5).Level).Append(' ').Append(Config.Default.Level).Append('|');
        // Initialization happens once per type argument, so the second int call logs nothing; the
        // name lengths add up to 5 + 6 + 5 = 16.
        sb.Append(PerType<int>.Touch() + PerType<string>.Touch() + PerType<int>.Touch()).Append('|');
        sb.Append(Outer.Nested.Value).Append('|');
        sb.Append(string.Join(",", Log.Lines));
        Log.Lines.Clear();
        return sb.ToString();
    }
}
