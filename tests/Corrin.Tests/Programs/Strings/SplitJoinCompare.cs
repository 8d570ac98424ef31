/*
 * Splits, joins, compares, searches and sorts strings, and returns the results as lines of one
 * string. Run does this on literals and passes a few words through Classify to cover both matching
 * and default arms of its switch.
 */
using System;
using System.Linq;
using System.Text;

public static class Program
{
    static string Classify(string s) => s switch
    {
        "alpha" => "first",
        "beta" => "second",
        "gamma" => "third",
        "delta" => "fourth",
        "epsilon" => "fifth",
        "zeta" => "sixth",
        "eta" => "seventh",
        "theta" => "eighth",
        _ => "other",
    };

    public static string Run()
    {
        var sb = new StringBuilder();
        var csv = "a,,b, c ,d";
        sb.AppendLine(string.Join("|", csv.Split(',')));
        // Trimming happens before empty entries are dropped, giving "a|b|c|d"; the plain split
        // above keeps the empty entry and the spaces around c.
        sb.AppendLine(string.Join("|", csv.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        // A limit of 2 stops after the first separator, so the second part keeps its leading space
        // and its tab.
        sb.AppendLine(string.Join("|", "one  two\tthree".Split(new[] { ' ', '\t' }, 2)));
        sb.AppendLine(string.Join(";", new[] { 3, 1, 2 }) + " " + string.Join("-", "xyz".Select(c => (int)c)));
        sb.AppendLine($"{string.Compare("apple", "Apple", StringComparison.Ordinal)} {string.Compare("apple", "Apple", StringComparison.OrdinalIgnoreCase)} {string.CompareOrdinal("a", "b")}");
        // Intern returns the pooled instance that the literal also uses, so even the reference
        // comparison is true.
        sb.AppendLine($"{"abc".Equals("ABC", StringComparison.OrdinalIgnoreCase)} {"abc" == new string("abc".ToCharArray())} {ReferenceEquals("abc", string.Intern(new string("abc".ToCharArray())))}");
        sb.AppendLine($"{"Hello".StartsWith("He")} {"Hello".EndsWith("lo", StringComparison.Ordinal)} {"Hello".Contains("ell")} {"Hello".Replace('l', 'L')} {"  pad ".Trim()}|{"x".PadLeft(3, '.')}|{"x".PadRight(3)}|");
        // Searching from index 3 skips the "ss" at 2 and finds the one at 5.
        sb.AppendLine($"{"a-b-c".LastIndexOf('-')} {"Mississippi".IndexOf("ss", 3)} {"abc".CompareTo("abd")} {"b".CompareTo(null)}");
        foreach (var w in new[] { "alpha", "theta", "eta", "omega", "" }) sb.Append(Classify(w)).Append(' ');
        sb.AppendLine();
        var words = "the quick brown fox jumps over the lazy dog".Split(' ');
        Array.Sort(words, StringComparer.Ordinal);
        sb.AppendLine(string.Join(" ", words.Distinct()));
        return sb.ToString();
    }
}
