/*
 * Compiles expression trees that read, call and construct instances of a program class, and
 * returns their results as text.
 */
using System;
using System.Linq.Expressions;

public class Hero
{
    public int Level = 4;
    public string Name { get; set; } = "Ayla";
    public int Power(int k) => k > 9 ? throw new ArgumentOutOfRangeException(nameof(k)) : Level * k;
    public Hero Self => this;
}

public static class Program
{
    public static string Run()
    {
        var hero = new Hero();
        // members of interpreted instances captured by the tree: properties, fields, methods, construction
        Expression<Func<string>> name = () => hero.Name + hero.Power(2) + hero.Self.Level;
        Expression<Func<int>> made = () => new Hero { Level = 7, Name = "Bo" }.Level + new Hero().Name.Length;
        Expression<Func<int, int>> scaled = k => hero.Power(k) * 2;
        string thrown;
        // Power rejects 12, and the exception must leave the compiled delegate with its own type
        // for this catch to see it; ParamName is then "k".
        try { scaled.Compile()(12); thrown = "none"; } catch (ArgumentOutOfRangeException e) { thrown = e.ParamName!; }
        return $"{name.Compile()()} {made.Compile()()} {scaled.Compile()(3)} {thrown}";
    }
}
