using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

// Host code calling delegates over interpreted methods: numbers, strings, interpreted classes and structs
// in and out, procedures, extension methods held with their first argument, and exceptions thrown inside.
public enum Suit { Clubs, Hearts = 5 }

public class Card { public string Name; public int Rank; public Suit Suit; public override string ToString() => Name + Rank; }

public struct Vec { public int X, Y; public override string ToString() => $"({X},{Y})"; }

public static class CardText
{
    public static string Shout(this string s) => s.ToUpperInvariant() + "!";
    public static int Weigh(this Card c, int factor) => c.Rank * factor;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var cards = new List<Card> { new() { Name = "b", Rank = 3, Suit = Suit.Hearts }, new() { Name = "a", Rank = 7 }, new() { Name = "c", Rank = 1 } };
        cards.Sort((x, y) => x.Rank.CompareTo(y.Rank));
        sb.AppendLine(string.Join(",", cards) + " " + string.Join(",", cards.OrderBy(c => c.Name).Select(c => c.Name)));
        var numbers = Enumerable.Range(1, 10).ToList();
        int bias = 2;
        sb.AppendLine($"{numbers.Where(n => n % 3 == bias).Sum()} {numbers.Select(n => n * 0.5).Max()} {numbers.Aggregate(0L, (acc, n) => acc * 3 + n)} {numbers.FindIndex(n => n > 4)} {numbers.RemoveAll(n => n > 8)}");
        sb.AppendLine($"{string.Join("", cards.Select(c => c.Suit))} {cards.Count(c => c.Suit == Suit.Hearts)} {cards.Select(c => c.Name[0]).Max()} {cards.All(c => c.Rank > 0)}");
        // interpreted structs keep value semantics through host calls
        var vecs = new List<Vec> { new() { X = 1, Y = 2 }, new() { X = 3, Y = 4 } };
        var moved = vecs.Select(v => { v.X += 10; return v; }).ToList();
        sb.AppendLine($"{string.Join("", vecs)} {string.Join("", moved)} {vecs.Sum(v => v.Y)}");
        // procedures, and extension methods bound to their first argument, from host and interpreted code
        var log = new StringBuilder();
        cards.ForEach(c => log.Append(c.Name));
        Func<string> shout = "hey".Shout;
        Func<int, int> weigh = cards[2].Weigh;
        sb.AppendLine($"{log} {shout()} {weigh(10)} {string.Join(",", new[] { 1, 2 }.Select(weigh))} {shout.DynamicInvoke()} {shout.Target}");
        Func<int, int, int, int, int> four = (a, b, c, d) => a * 1000 + b * 100 + c * 10 + d;
        Action<Card, int> rename = (c, k) => c.Name += k;
        rename.DynamicInvoke(cards[0], 9);
        sb.AppendLine($"{four.DynamicInvoke(1, 2, 3, 4)} {cards[0].Name}");
        // an exception thrown inside a delegate the host calls reaches the interpreted caller
        try { cards.ForEach(c => { if (c.Rank > 2) throw new InvalidOperationException("rank " + c.Rank); }); }
        catch (InvalidOperationException e) { sb.AppendLine(e.Message); }
        return sb.ToString();
    }
}
