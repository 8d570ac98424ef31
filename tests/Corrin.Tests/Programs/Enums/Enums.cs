/*
 * Walks through formatting, parsing, flag arithmetic, reflection and boxing of enums with
 * different underlying types. Run prints results for named values and for numbers that have no
 * name, since the two take different paths. Describe adds a switch with a fallback for undefined
 * values.
 */
using System;
using System.Text;

public enum Color { Red, Green = 5, Blue }

[Flags]
public enum Access : byte { None = 0, Read = 1, Write = 2, Execute = 4, All = Read | Write | Execute }

public enum Big : long { Small = -1, Huge = long.MaxValue }

public static class Program
{
    static string Describe(Color c) => c switch { Color.Red => "warm", Color.Green or Color.Blue => "cool", _ => "unknown" };

    public static string Run()
    {
        var sb = new StringBuilder();
        // An enum can hold a number without a name: 42 prints as digits, 6 matches Blue and is
        // cool, and 9 falls to unknown.
        sb.AppendLine($"{Color.Red} {Color.Blue} {(int)Color.Blue} {(Color)5} {(Color)42} {Describe((Color)6)} {Describe((Color)9)}");
        var rw = Access.Read | Access.Write;
        // The value 9 prints as 9 rather than Read plus a remainder, because bit 8 has no name.
        sb.AppendLine($"{rw} {Access.All} {Access.None} {(Access)8} {(Access)9} {rw.HasFlag(Access.Write)} {(rw & Access.Execute) == 0}");
        // Setting Execute gives 7, and clearing Read leaves 6, printed as Write, Execute.
        rw |= Access.Execute; rw &= ~Access.Read;
        sb.AppendLine($"{rw} {(byte)rw} {rw.ToString("D")} {Color.Green.ToString("X")} {Big.Huge} {(long)Big.Small}");
        // A failed TryParse leaves the default value, so bad prints as Red. The true argument
        // makes green match regardless of case.
        sb.AppendLine($"{Enum.Parse<Color>("Blue")} {Enum.Parse<Access>("Read, Execute")} {Enum.TryParse<Color>("Purple", out var bad)} {bad} {Enum.TryParse("green", true, out Color g)} {g}");
        sb.AppendLine($"{string.Join(",", Enum.GetNames<Color>())} {string.Join(",", Enum.GetValues<Access>())} {Enum.IsDefined(typeof(Color), 6)}");
        sb.AppendLine($"{Color.Green.CompareTo(Color.Blue)} {Color.Blue.Equals(Color.Blue)} {Color.Red.GetHashCode()} {typeof(Color).GetEnumUnderlyingType().Name} {Enum.GetUnderlyingType(typeof(Access)).Name}");
        object boxed = Color.Green;
        sb.AppendLine($"{boxed} {boxed is Color} {(int)(Color)boxed} {boxed is Enum} {boxed.GetType().IsEnum} {Convert.ToInt32(boxed)}");
        var counts = new int[3];
        // Values 0, 5 and 6 leave remainders 0, 2 and 0, so the counts are 2,0,1.
        foreach (Color c in Enum.GetValues(typeof(Color))) counts[(int)c % 3]++;
        sb.AppendLine(string.Join(",", counts));
        try { Enum.Parse<Color>("Nope"); } catch (ArgumentException) { sb.AppendLine("parse failed"); }
        return sb.ToString();
    }
}
