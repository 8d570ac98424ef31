/*
 * Runs LINQ operators over an array of structs and a list of ints, and returns what they yield as
 * text. Run builds the readings first, and each later query reads them without changing them.
 * Where and Select are lazy, so a query runs when Join or an aggregate pulls on it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public struct Sample
{
    public int Hour; public double Reading;
    public Sample(int h, double r) { Hour = h; Reading = r; }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var samples = Enumerable.Range(0, 24).Select(h => new Sample(h, Math.Round(Math.Sin(h / 4.0) * 10, 2))).ToArray();
        var peaks = samples.Where(s => s.Reading > 5).Select(s => s.Hour);
        sb.AppendLine(string.Join(",", peaks));
        var buckets = samples.GroupBy(s => s.Hour / 6, s => s.Reading).Select(g => $"{g.Key}:{g.Average():F2}");
        sb.AppendLine(string.Join(" ", buckets));
        // The seed 0.0 keeps the maximum from falling below zero; here it is 9.97, and the lowest
        // reading falls at hour 19.
        sb.AppendLine($"{samples.Sum(s => s.Reading):F2} {samples.Aggregate(0.0, (acc, s) => Math.Max(acc, s.Reading))} {samples.OrderBy(s => s.Reading).First().Hour}");
        var ints = new List<int> { 5, 3, 9, 3, 1, 9 };
        sb.AppendLine($"{string.Join(",", ints.Distinct().OrderBy(x => x))} {ints.IndexOf(9)} {ints.Sum()} {string.Join(",", ints.Except(new[] { 3 }))} {string.Join(",", ints.Intersect(new[] { 9, 1, 7 }))}");
        // Keys are positions, so the repeated 3 and 9 can't collide; squares above 10 leave 0=25
        // 2=81 5=81.
        var table = ints.Select((v, i) => (v, i)).ToDictionary(p => p.i, p => p.v * p.v);
        sb.AppendLine(string.Join(" ", table.Where(kv => kv.Value > 10).Select(kv => $"{kv.Key}={kv.Value}")));
        var nested = Enumerable.Range(1, 3).SelectMany(i => Enumerable.Range(1, i).Select(j => i * 10 + j));
        sb.AppendLine(string.Join(",", nested) + " " + nested.LongCount() + " " + Enumerable.Repeat("ab", 3).Aggregate((a, b) => a + b));
        var sorted = samples.Select(s => s.Reading).OrderByDescending(r => r).ToList();
        sb.AppendLine($"{sorted[0]} {sorted[^1]} {sorted.Contains(0)} {samples.Select(s => s.Hour).SequenceEqual(Enumerable.Range(0, 24))}");
        return sb.ToString();
    }
}
