/*
 * Covers switches, goto, nested loops, unsigned comparisons and boolean operators, turning the
 * path taken into printed numbers. The helpers Day, Sparse, Goto and LongBody each isolate one
 * shape of branching. Run calls them with values on and around their cases, then adds loops of its
 * own whose counters show how often each body ran.
 */
using System;
using System.Text;

public static class Program
{
    // Dense cases compile to a jump table.
    static string Day(int d)
    {
        switch (d)
        {
            case 0: return "sun";
            case 1: return "mon";
            case 2: return "tue";
            case 3: return "wed";
            case 4: case 5: return "late";
            case 6: return "sat";
            default: return "?";
        }
    }

    /// <summary>
    /// The cases lie far apart and reach long.MinValue, so the comparison needs the full 64 bits.
    /// Run's five inputs give 12340.
    /// </summary>
    static int Sparse(long v) => v switch { -1000 => 1, 7 => 2, 1_000_000_000_000 => 3, long.MinValue => 4, _ => 0 };

    /// <summary>
    /// Counts the values visited by the halve-or-triple-plus-one sequence, start included, so
    /// Goto(1) is 1 and Goto(27) is 112. It needs a positive n: zero maps to itself and would loop
    /// forever.
    /// </summary>
    static int Goto(int n)
    {
        int steps = 0;
    again:
        steps++;
        if (n == 1) goto done;
        n = n % 2 == 0 ? n / 2 : 3 * n + 1;
        goto again;
    done:
        return steps;
    }

    // A long body, so the compiler uses the long branch forms across it.
    static int LongBody(int x)
    {
        int a = x, b = x * 2, c = x * 3;
        // An x of 1000 or more skips the loop, and 999 passes through it once.
        while (a < 1000)
        {
            a += b; b += c; c += a; a ^= 0x55; b ^= 0x33; c ^= 0x11; a += 7; b -= 3; c += 1;
            a += b % 7; b += c % 5; c += a % 3; a -= 1; b += 1; c -= 1; a += 2; b += 2; c += 2;
            a += b % 11; b += c % 13; c += a % 17; a -= 5; b += 6; c -= 7; a += 8; b += 9; c += 10;
            if (c > 50000) break;
        }
        return a + b + c;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        for (int d = -1; d <= 7; d++) sb.Append(Day(d)).Append(' ');
        sb.AppendLine();
        foreach (var v in new[] { -1000L, 7, 1_000_000_000_000, long.MinValue, 8 }) sb.Append(Sparse(v));
        sb.AppendLine($" {Goto(27)} {Goto(1)} {LongBody(1)} {LongBody(999)}");
        int found = -1;
        for (int i = 0; i < 10 && found < 0; i++)
            for (int j = 0; j < 10; j++)
            {
                if (j > i) break;
                // The break leaves just the inner loop; the found < 0 test ends the outer one. The
                // first hit is i = 3, j = 2, giving 32.
                if ((i * j) % 7 == 6) { found = i * 10 + j; break; }
                if (j % 2 == 1) continue;
            }
        int k = 0; do { k += 3; } while (k % 5 != 0);
        uint countdown = 5; int ticks = 0;
        // The test u > 0u stops the loop before the decrement could wrap, so ticks is 5.
        for (uint u = countdown; u > 0u && u <= countdown; u--) ticks++;
        ulong big = ulong.MaxValue - 2; int overs = 0;
        // Starts two below the maximum and stops at five below, so overs is 3. The values need
        // unsigned comparison of the top of the range.
        while (big >= ulong.MaxValue - 4) { big--; overs++; }
        sb.AppendLine($"{found} {k} {ticks} {overs} {(uint.MaxValue > 1u ? "unsigned" : "signed")}");
        bool t = true, f = false; int bits = 0;
        // The four conditions hold, so bits is 15. In the third, && binds tighter than ||.
        if (t & !f) bits |= 1; if (t ^ f) bits |= 2; if (f || t && !f) bits |= 4; if (!(t && f)) bits |= 8;
        sb.AppendLine($"{bits} {(t ? 1 : 0) + (f ? 10 : 20)} {string.Concat(t, f)} {t.CompareTo(f)}");
        return sb.ToString();
    }
}
