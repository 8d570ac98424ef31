using System;
using System.Collections.Generic;
using System.Linq;

// Type tests on host generics and arrays over interpreted types: covariance through interpreted class
// hierarchies and interfaces, none for interpreted structs, and no pass for a class that does not
// implement the interpreted interface even though host code sees both as its stand-in.
public interface IPet { string Name { get; } }
public class Animal { }
public class Cat : Animal, IPet { public string Name => "cat"; }
public class Rock { }
public struct Pebble { public int W; }
public static class Program
{
    public static string Run()
    {
        var r = new List<string>();
        object cats = new List<Cat> { new Cat() }, rocks = new List<Rock> { new Rock() }, pebbles = new List<Pebble>();
        r.Add($"{cats is IEnumerable<Animal>} {cats is IEnumerable<IPet>} {rocks is IEnumerable<IPet>} {rocks is IEnumerable<Animal>} {cats is List<Animal>} {pebbles is IEnumerable<object>} {cats is IEnumerable<object>} {rocks is IReadOnlyList<Rock>}");
        object catArr = new Cat[1], rockArr = new Rock[1];
        r.Add($"{catArr is Animal[]} {catArr is IPet[]} {rockArr is IPet[]} {catArr is object[]} {new Pebble[1] is object[]} {catArr is IEnumerable<IPet>} {rockArr is IEnumerable<IPet>}");
        var mixed = new List<object> { new Cat(), new Rock(), new Pebble(), "s", new Animal() };
        r.Add($"{mixed.OfType<IPet>().Count()} {mixed.OfType<Animal>().Count()} {mixed.OfType<Pebble>().Count()} {mixed.OfType<ValueType>().Count()}");
        IEnumerable<IPet> pets = new List<Cat> { new Cat() };
        r.Add($"{pets.First().Name} {pets.GetType().Name} {(pets as List<Cat>)?.Count}");
        try { var bad = (IEnumerable<IPet>)rocks; r.Add("cast passed"); } catch (InvalidCastException) { r.Add("cast failed"); }
        return string.Join("\n", r);
    }
}
