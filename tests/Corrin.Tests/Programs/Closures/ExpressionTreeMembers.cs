using System;
using System.Linq.Expressions;

public class Hero
{
    public int Level = 4;
    public string Name { get; set; } = "Ayla";
    public int Power(int k) => Level * k;
}

public static class Program
{
    public static string Run()
    {
        var hero = new Hero();
        Expression<Func<Hero, string>> name = h => h.Name + h.Power(2);
        Expression<Func<Hero>> make = () => new Hero { Level = 7, Name = "Bo" };
        return name.Compile()(hero) + " " + make.Compile()().Name;
    }
}
