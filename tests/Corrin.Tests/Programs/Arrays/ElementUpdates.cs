using System;
using System.Text;

// Compound assignment to array elements of every number width: wrap-around of narrow elements, a right-hand
// side that changes the element, the array or the index, and failures at the element.
public static class Program
{
    static int Touch(int[] a, int i)
    {
        a[i] = 1000;
        return 1;
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var counts = new int[5];
        int[] keys = { 1, 3, 3, 4, 1, 1, 0 };
        foreach (var k in keys) counts[k]++;
        for (int i = 0; i < counts.Length; i++) counts[i] *= 10 + i;
        counts[2] -= 7;
        for (int i = 0; i < keys.Length; i++) counts[keys[i] % 5] += i;
        counts[keys[1] + keys[0]] *= -1;
        counts[0] += counts[0] + counts[1];
        sb.AppendLine(string.Join(",", counts));

        var bytes = new byte[] { 250, 5, 128 };
        var shorts = new short[] { short.MaxValue, -5 };
        var chars = new char[] { 'a', 'y' };
        var longs = new long[] { long.MaxValue - 1, 3 };
        var floats = new float[] { 0.1f, 1e30f };
        var doubles = new double[] { 0.1, 2.5 };
        var flags = new bool[2];
        for (int i = 0; i < bytes.Length; i++) bytes[i] += 10;
        shorts[0]++; shorts[1] *= 3;
        chars[0] += (char)1; chars[1]++;
        longs[0] += 2; longs[1] <<= 40;
        floats[0] *= 3; floats[1] *= 1e10f;
        doubles[0] += 0.2; doubles[1] /= 3;
        flags[1] |= true; flags[0] &= true;
        sb.AppendLine($"{string.Join(",", bytes)} {string.Join(",", shorts)} {new string(chars)} {string.Join(",", longs)}");
        sb.AppendLine($"{floats[0]:R} {floats[1]:R} {doubles[0]:R} {doubles[1]:R} {flags[0]} {flags[1]}");

        // the right-hand side writes the element, replaces the array or moves the index: the element read first is updated
        var a = new int[] { 1, 2, 3 };
        a[0] += Touch(a, 0);
        var first = a;
        a[1] += (a = new int[] { 50, 60, 70 })[1];
        int at = 2;
        a[at] += at++ * 100;
        a[at - 1] -= a[at - 2];
        sb.AppendLine($"{string.Join(",", first)} {string.Join(",", a)} {at}");

        // elements read straight into sums and products
        int isum = int.MaxValue - 10;
        double dsum = 0, prod = 1, back = 100;
        var ds = new double[] { 0.1, 0.2, 0.3, 1e300, -1e300 };
        for (int i = 0; i < counts.Length; i++) isum += counts[i];
        for (int i = 0; i < ds.Length; i++) { dsum += ds[i]; prod = ds[i] * prod; back -= ds[i]; dsum = ds[i] + dsum * 0.5; }
        sb.AppendLine($"{isum} {dsum:R} {prod:R} {back:R}");
        try { for (int i = 0; i <= ds.Length; i++) dsum += ds[i]; }
        catch (IndexOutOfRangeException) { sb.AppendLine("sum past the end " + dsum.ToString("R")); }

        // checked updates still fail, and nothing is written
        var big = new int[] { int.MaxValue };
        try { checked { big[0] += 1; } }
        catch (OverflowException) { sb.AppendLine("overflow " + big[0]); }

        int[] missing = null;
        try { missing[0] += 1; }
        catch (NullReferenceException) { sb.AppendLine("null array"); }
        try { counts[5] += 1; }
        catch (IndexOutOfRangeException) { sb.AppendLine("past the end"); }
        int bad = -1;
        try { counts[bad]++; }
        catch (IndexOutOfRangeException) { sb.AppendLine("negative index"); }
        return sb.ToString();
    }
}
