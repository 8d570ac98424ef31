/*
 * Feeds LINQ from two kinds of sequence, the hand-written Countdown enumerator and the yield-based
 * Grid, and prints the results. Countdown counts how often its enumerators are disposed, and Run
 * prints that total at two points to show that each query released its enumerator.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public class Countdown : IEnumerable<int>
{
    private readonly int from;
    public int Disposed;
    public Countdown(int from) { this.from = from; }
    public IEnumerator<int> GetEnumerator() => new Enumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // A hand-written enumerator, driven by host LINQ code.
    private sealed class Enumerator : IEnumerator<int>
    {
        private readonly Countdown owner; private int current;
        /// <summary>
        /// Starts one above the first value because MoveNext decrements before it tests:
        /// Countdown(6) gives 6 down to 0, seven values.
        /// </summary>
        public Enumerator(Countdown o) { owner = o; current = o.from + 1; }
        public int Current => current;
        object IEnumerator.Current => current;
        public bool MoveNext() => --current >= 0;
        public void Reset() => current = owner.from + 1;
        public void Dispose() => owner.Disposed++;
    }
}

public static class Program
{
    static IEnumerable<(int, char)> Grid(int n)
    {
        for (int i = 0; i < n; i++)
            foreach (var c in "ab")
                yield return (i, c);
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var cd = new Countdown(6);
        sb.AppendLine(string.Join(",", cd.Where(x => x % 2 == 0).Select(x => x * x)));
        // The last hole reads 5: one disposal from the query above and one each from Sum, Max,
        // First and Reverse, even though First stops early at 2.
        sb.AppendLine($"{cd.Sum()} {cd.Max()} {cd.First(x => x < 3)} {cd.Reverse().First()} {cd.Disposed}");
        sb.AppendLine(string.Join(" ", Grid(3).Where(g => g.Item2 == 'b' || g.Item1 == 0).Select(g => $"{g.Item1}{g.Item2}")));
        var grouped = Grid(4).GroupBy(g => g.Item2).Select(g => $"{g.Key}:{g.Sum(x => x.Item1)}");
        sb.AppendLine(string.Join(" ", grouped));
        // Zip stops when the seven countdown values run out. The sums 6, 5, 5, 4, 4, 3, 3 fold to
        // 6150, and the factor 3 makes the result depend on their order.
        var zipped = cd.Zip(Grid(10), (a, b) => a + b.Item1).Aggregate(0, (s, v) => s * 3 + v);
        sb.AppendLine(zipped.ToString());
        // Remainder 0 sorts first, giving 6, 3, 0, then 4. Zip, the sort and ToList each add a
        // disposal, so the count ends at 8.
        sb.AppendLine(string.Join(",", cd.OrderBy(x => x % 3).ThenByDescending(x => x).Take(4)) + " " + cd.ToList().Count + " " + cd.Disposed);
        return sb.ToString();
    }
}
