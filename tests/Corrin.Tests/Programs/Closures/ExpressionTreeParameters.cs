using System;
using System.Linq.Expressions;

public class Hero { public string Name { get; set; } = "Ayla"; }

public static class Program
{
    public static string Run()
    {
        // a tree whose parameters or result are of an interpreted type
        Expression<Func<Hero, string>> name = h => h.Name;
        Expression<Func<Hero>> make = () => new Hero { Name = "Bo" };
        return name.Compile()(new Hero()) + " " + make.Compile()().Name;
    }
}
