/*
 * Uses enums as dictionary keys, sort items, generic arguments, loop masks and set members. Run
 * combines library calls with the helpers Name and Score and prints the outcome. Ordering and
 * hashing work on the numeric value, so a Suit without a name still takes part.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

public enum Suit : short { Clubs = 1, Diamonds, Hearts, Spades }

[Flags]
public enum Layer { None = 0, Ground = 1 << 0, Water = 1 << 1, Air = 1 << 2, Everything = ~0 }

public static class Program
{
    /// <summary>
    /// The constraint admits enum value types, and a flags value prints its set names, as in
    /// Layer.Water, Air.
    /// </summary>
    static string Name<T>(T value) where T : struct, Enum => $"{typeof(T).Name}.{value}";

    static int Score(Suit s)
    {
        switch (s)
        {
            case Suit.Spades: return 4;
            case Suit.Hearts: return 3;
            case Suit.Clubs or Suit.Diamonds: return 1;
            default: return 0;
        }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var counts = new Dictionary<Suit, int>();
        foreach (var s in new[] { Suit.Hearts, Suit.Spades, Suit.Hearts, (Suit)9 })
            counts[s] = counts.GetValueOrDefault(s) + 1;
        // Sorts by number, giving Hearts:2 Spades:1 9:1.
        sb.AppendLine(string.Join(" ", counts.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key}:{kv.Value}")));
        var hand = new[] { Suit.Spades, Suit.Clubs, Suit.Hearts };
        Array.Sort(hand);
        // The scores 1, 3 and 4 add up to 8.
        sb.AppendLine($"{string.Join(",", hand)} {hand.Sum(Score)} {Name(Suit.Diamonds)} {Name(Layer.Air | Layer.Water)}");
        var mask = Layer.Ground;
        // Shifts produce 1, 2 and 4, so the mask becomes 7, the three named layers; Everything is
        // -1 and stays different.
        for (int i = 0; i < 3; i++) mask |= (Layer)(1 << i);
        sb.AppendLine($"{mask} {mask == (Layer.Ground | Layer.Water | Layer.Air)} {Layer.Everything} {(mask & ~Layer.Water)} {(int)Layer.Everything}");
        Suit next = Suit.Clubs; next++;
        // Subtracting two suits gives a number, 4 - 1 = 3, whereas adding 1 to Diamonds gives the
        // suit Hearts.
        sb.AppendLine($"{next} {next + 1} {Suit.Spades - Suit.Clubs} {(short)next} {next > Suit.Clubs} {Enum.GetValues<Suit>().Length}");
        var set = new HashSet<Layer> { Layer.Air, Layer.Air, Layer.Water };
        sb.AppendLine($"{set.Count} {set.Contains(Layer.Water)} {new List<Suit> { Suit.Hearts }.IndexOf(Suit.Hearts)}");
        return sb.ToString();
    }
}
