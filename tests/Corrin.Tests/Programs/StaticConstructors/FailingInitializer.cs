/*
 * Touches Fragile.Value twice in Run and appends the same text both times, because a failed type
 * initializer surfaces as a TypeInitializationException around the original error.
 */
using System;
using System.Text;

public static class Fragile
{
    public static int Attempts;
    /// <summary>
    /// Compute runs as part of type initialization, so its exception reaches readers of the field
    /// wrapped, and Value is never assigned.
    /// </summary>
    public static readonly int Value = Compute();
    static int Compute() { Attempts++; throw new InvalidOperationException("cannot initialize"); }
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < 2; i++)
        {
            try { sb.AppendLine(Fragile.Value.ToString()); }
            catch (TypeInitializationException e)
            {
                // The failure is remembered: the initializer runs once, later touches rethrow.
                sb.AppendLine($"{e.TypeName} <- {e.InnerException?.GetType().Name}: {e.InnerException?.Message}");
            }
        }
        return sb.ToString();
    }
}
