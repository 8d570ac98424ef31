/*
 * Compiles expression trees that capture locals, call static methods, read fields and compare enum
 * values, and ends with a query whose lambdas become trees as well.
 */
using System;
using System.Linq;
using System.Linq.Expressions;
using System.Text;

public enum Rank { Low, Mid, High }

public class Hero
{
    public int Level;
    public string Name { get; set; } = "Ayla";
    public static int Bonus = 3;
    public int Power(int k) => Level * k + Bonus;
    public static string Shout(string s) => s.ToUpperInvariant() + "!";
}

public static class Program
{
    static int Twice(int v) => v * 2;

    public static string Run()
    {
        var sb = new StringBuilder();
        int x = 41;
        Expression<Func<int>> capture = () => x + 1;
        sb.AppendLine($"{capture.Compile()()} {capture.Body.NodeType}");
        // The tree refers to the captured variable and not to its value at creation, so the same
        // tree gives 42 before this assignment and 10 after it.
        x = 9;
        sb.AppendLine(capture.Compile()().ToString());
        var hero = new Hero { Level = 4 };
        // interpreted static methods over host types, interpreted fields and properties read through a captured instance
        Expression<Func<int, int>> power = v => Twice(v) + Hero.Bonus + hero.Level;
        sb.AppendLine($"{power.Compile()(5)} {((MethodCallExpression)((BinaryExpression)((BinaryExpression)((BinaryExpression)power.Body).Left).Left).Left).Method.Name}");
        Expression<Func<string, string>> shout = s => Hero.Shout(s) + hero.Level;
        sb.AppendLine(shout.Compile()("go"));
        // In the tree the enum operand is converted to its underlying integer type before the
        // comparison.
        Expression<Func<Rank, bool>> high = r => r == Rank.High;
        sb.AppendLine($"{high.Compile()(Rank.High)} {high.Compile()(Rank.Low)}");
        var query = new[] { 1, 5, 3, 8 }.AsQueryable();
        // x is 9 here, so values above 2 pass. Sorting by -v gives 8, 5, 3, and doubling gives
        // 16,10,6.
        sb.AppendLine(string.Join(",", query.Where(v => v > x - 7).OrderBy(v => -v).Select(v => Twice(v))));
        return sb.ToString();
    }
}
