using System;

// The exception leaves Run: both runs must fail with the same type and message.
public static class Program
{
    static void Level3(int v) { if (v > 2) throw new InvalidOperationException($"escaped at {v}"); }
    static void Level2(int v) { try { Level3(v + 1); } finally { v = 0; } }
    static void Level1(int v) => Level2(v + 1);

    public static string Run()
    {
        Level1(1);
        return "unreachable";
    }
}
