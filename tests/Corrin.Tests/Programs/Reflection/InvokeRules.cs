/*
 * Probes how MethodInfo.Invoke treats defaults, conversions, wrong arguments and exceptions, then
 * how member lookup and type names behave. Try turns each outcome into one line of text, so a
 * failing call does not stop the run. The Buy calls share one Shop, and only the first, with price
 * 3, changes its Gold.
 */
using System;
using System.Linq;
using System.Reflection;
using System.Text;

public enum Speed { Slow, Fast }

public class Shop
{
    public int Gold = 5;
    public static string Hello(string who = "stranger", int times = 2, Speed speed = Speed.Fast) => $"{who}x{times}@{speed}";
    /// <summary>
    /// A price equal to Gold is accepted and leaves 0. The result is the remaining gold: 5 - 3 = 2.
    /// </summary>
    public int Buy(int price) => price > Gold ? throw new InvalidOperationException("too poor") : Gold -= price;
    public long Wide(long v) => v * 2;
    public class Clerk { public enum Mood { Happy, Grumpy } }
}

public class Box<T> { public T? Value; }

public static class Program
{
    /// <summary>
    /// Adds the inner exception's type and message if there is one, which makes wrapped and
    /// unwrapped failures distinguishable.
    /// </summary>
    static string Try(Func<object?> f)
    {
        try { return "ok " + f(); }
        catch (Exception e) { return e.GetType().Name + (e.InnerException != null ? "(" + e.InnerException.GetType().Name + ": " + e.InnerException.Message + ")" : ""); }
    }

    public static string Run()
    {
        var sb = new StringBuilder();
        var hello = typeof(Shop).GetMethod("Hello")!;
        foreach (var p in hello.GetParameters())
            sb.AppendLine($"{p.Name} optional={p.IsOptional} has={p.HasDefaultValue} default={p.DefaultValue}");
        // Type.Missing asks for the declared default, giving "Annx2@Fast". For Buy's price, which
        // has no default, the same marker fails with ArgumentException.
        sb.AppendLine(Try(() => hello.Invoke(null, new[] { "Ann", Type.Missing, Type.Missing })));
        var shop = new Shop();
        var buy = typeof(Shop).GetMethod("Buy")!;
        sb.AppendLine(Try(() => buy.Invoke(shop, new object[] { 3 })));
        sb.AppendLine(Try(() => buy.Invoke(shop, new object[] { 30 })));
        // The flag lets InvalidOperationException through as it is; the plain call before wraps it
        // in TargetInvocationException.
        sb.AppendLine(Try(() => buy.Invoke(shop, BindingFlags.DoNotWrapExceptions, null, new object[] { 30 }, null)));
        sb.AppendLine(Try(() => buy.Invoke(shop, new object[] { "three" })));
        sb.AppendLine(Try(() => buy.Invoke(shop, new object[] { 1, 2 })));
        sb.AppendLine(Try(() => buy.Invoke(shop, new object[] { Type.Missing })));
        // The boxed int is widened to the long parameter, so this yields 42. A string offered for
        // an int is rejected instead.
        sb.AppendLine(Try(() => typeof(Shop).GetMethod("Wide")!.Invoke(shop, new object[] { 21 })));
        sb.AppendLine(string.Join(",", typeof(Shop).GetMember("Gold").Select(m => m.MemberType + ":" + m.Name)));
        // A trailing * makes GetMember match by prefix.
        sb.AppendLine(string.Join(",", typeof(Shop).GetMember("Hel*").Select(m => m.Name)));
        sb.AppendLine(string.Join(",", typeof(Shop).GetMember("Clerk").Select(m => m.MemberType.ToString())));
        var clerk = typeof(Shop.Clerk);
        sb.AppendLine($"{clerk.IsNested} {clerk.DeclaringType?.Name} {clerk.FullName} {typeof(Shop.Clerk.Mood).FullName} {Shop.Clerk.Mood.Grumpy} {typeof(Shop.Clerk.Mood)}");
        // Lists direct children only, so Mood, nested inside Clerk, is absent.
        sb.AppendLine(string.Join(",", typeof(Shop).GetNestedTypes().Select(t => t.Name)) + " " + typeof(Shop).GetNestedType("Clerk")?.Name);
        sb.AppendLine(new Box<int>().ToString() + " " + new Box<string>().ToString() + " " + typeof(Box<Shop>));
        var gold = typeof(Shop).GetProperty("Nope");
        sb.AppendLine((gold == null).ToString());
        return sb.ToString();
    }
}
