/*
 * Exercises user-defined operators and conversions, optional and params arguments, overload choice
 * and nested locks. Celsius converts implicitly from double, which lets plain numbers appear in
 * comparisons and assignments. Account keeps a running balance and an operation count under its
 * lock. Run carries the changed temperature and account into later lines, so the order of
 * statements matters.
 */
using System;
using System.Collections.Generic;
using System.Text;

public readonly struct Celsius
{
    public readonly double Degrees;
    public Celsius(double d) { Degrees = d; }
    public static implicit operator Celsius(double d) => new(d);
    public static explicit operator int(Celsius c) => (int)Math.Round(c.Degrees);
    public static explicit operator Fahrenheit(Celsius c) => new(c.Degrees * 9 / 5 + 32);
    public static Celsius operator -(Celsius c) => new(-c.Degrees);
    public static bool operator <(Celsius a, Celsius b) => a.Degrees < b.Degrees;
    public static bool operator >(Celsius a, Celsius b) => a.Degrees > b.Degrees;
    public static Celsius operator ++(Celsius c) => new(c.Degrees + 1);
    /// <summary>
    /// Lets a Celsius act as a condition. C# requires true and false to be declared together; zero
    /// degrees counts as false.
    /// </summary>
    public static bool operator true(Celsius c) => c.Degrees > 0;
    public static bool operator false(Celsius c) => c.Degrees <= 0;
    public override string ToString() => $"{Degrees}C";
}

public readonly record struct Fahrenheit(double Degrees);

public class Account
{
    private readonly object gate = new();
    private decimal balance;
    public int Operations { get; private set; }

    public decimal Deposit(decimal amount, string memo = "deposit", bool notify = false)
    {
        lock (gate) { balance += amount; Operations++; }
        return notify ? -balance : balance;
    }

    public string Summary(params object[] parts) => $"{nameof(Account)}[{string.Join(";", parts)}] ops={Operations}";
    /// <summary>
    /// For one string argument this overload wins over the params form, so Summary("x") gives
    /// single:x.
    /// </summary>
    public string Summary(string single) => "single:" + single;
    public static int Sum(params int[] xs) { int t = 0; foreach (var x in xs) t += x; return t; }
}

public static class Program
{
    static string Describe(object o) => "object";
    static string Describe(Celsius c) => "celsius";
    static string Describe<T>(List<T> l) => "list of " + typeof(T).Name;

    public static string Run()
    {
        var sb = new StringBuilder();
        Celsius t = 21.6;
        var f = (Fahrenheit)t;
        // Holes are evaluated left to right, so ++t affects only the last one (22.6) and the lines
        // below.
        sb.AppendLine($"{t} {(int)t} {f} {-t} {t > 20.0} {t < -t} {++t}");
        Celsius cold = -3;
        sb.AppendLine($"{(t ? "warm" : "cold")} {(cold ? "warm" : "cold")}");
        var acct = new Account();
        acct.Deposit(10m);
        acct.Deposit(memo: "gift", amount: 5.5m);
        // The balance is 10 + 5.5 + 1 = 16.5, and notify returns it negated.
        var neg = acct.Deposit(1m, notify: true);
        sb.AppendLine($"{neg} {acct.Summary(1, "two", t)} {acct.Summary("x")} {acct.Summary()} {Account.Sum()} {Account.Sum(1, 2, 3)}");
        // The cast picks the object overload at compile time. The literal 5 picks Celsius: int
        // converts to it through double, and Celsius is a more specific target than object.
        sb.AppendLine($"{Describe(t)} {Describe((object)t)} {Describe(new List<Celsius>())} {Describe(5)}");
        var gate = new object();
        int inside = 0;
        // Locks are re-entrant on one thread, so the inner lock does not block. Each exit undoes
        // one entry, and IsEntered is False afterwards.
        lock (gate) { lock (gate) { inside++; } }
        sb.AppendLine($"{inside} {System.Threading.Monitor.IsEntered(gate)} {nameof(Celsius.Degrees)} {nameof(acct.Deposit)}");
        return sb.ToString();
    }
}
