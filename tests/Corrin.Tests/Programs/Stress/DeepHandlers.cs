using System;

// Deep recursion through bodies with handlers (each such body runs in a loop of its own on the host
// stack): 10 000 frames with a finally each, an exception unwinding through thousands of finally
// blocks, and one passing thousands of catch clauses that do not take it.
public static class Program
{
    static int finals;
    static int Deep(int n) { try { return n == 0 ? 0 : Deep(n - 1) + 1; } finally { finals++; } }
    static int DeepThrow(int n) { try { if (n == 0) throw new InvalidOperationException("bottom"); return DeepThrow(n - 1) + 1; } finally { finals++; } }
    static int DeepCatch(int n) { try { return n == 0 ? throw new ArgumentException("x") : DeepCatch(n - 1) + 1; } catch (InvalidOperationException) { return -1; } }
    public static string Run()
    {
        finals = 0;
        int d = Deep(10000);
        int caught = 0;
        try { DeepThrow(3000); } catch (InvalidOperationException) { caught = finals; }
        string c;
        try { c = DeepCatch(2000).ToString(); } catch (ArgumentException) { c = "through 2000 catch frames"; }
        return $"{d} {finals} {caught} {c}";
    }
}
