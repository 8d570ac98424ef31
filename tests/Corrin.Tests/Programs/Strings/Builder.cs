/*
 * Runs chained StringBuilder edits on the scratch builders w and big, and gathers their results in
 * sb, which Run returns.
 */
using System;
using System.Text;

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var w = new StringBuilder(4);
        w.Append("hello").Append(' ').Append(42).Append('!', 3).Append(1.5f).Append(true).AppendLine();
        // Positions refer to the text after the earlier edits: ">> heLLo" loses index 3, the 'h',
        // and becomes ">> eLLo".
        w.Insert(0, ">> ").Replace("l", "L").Remove(3, 1);
        w[0] = '<';
        sb.Append(w).Append('|').Append(w.Length).AppendLine();
        var big = new StringBuilder();
        for (int i = 0; i < 1000; i++) big.Append(i % 10);
        // Digits repeat every ten, so the five from index 995 are "56789".
        sb.AppendLine($"{big.Length} {big.ToString(995, 5)} {big.Capacity >= 1000}");
        big.Clear().AppendJoin(", ", new[] { "a", "b", "c" }).AppendFormat("[{0:D3}]", 7);
        sb.AppendLine(big.ToString());
        var chars = "reverse me".ToCharArray();
        Array.Reverse(chars);
        sb.AppendLine(new string(chars) + " " + new StringBuilder("abc").Equals(new StringBuilder("abc")));
        return sb.ToString();
    }
}
