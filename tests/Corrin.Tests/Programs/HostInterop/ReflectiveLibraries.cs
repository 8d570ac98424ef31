/*
 * Exercises library code that discovers the program's types at run time: array creation, attribute
 * lookup and System.Text.Json. Unit and Archer supply inheritance and self-referencing properties,
 * and Map supplies structs inside objects and arrays. Run applies each facility in turn and
 * appends what it found to the returned text.
 */
using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Linq;
using System.Reflection;
using System.Text;
using System.Text.Json;

/// <summary>
/// Inheritance lets a lookup on Archer, which carries no tag of its own, find "unit" from its base
/// class.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Property, Inherited = true)]
public sealed class TagAttribute(string name) : Attribute { public string Name { get; } = name; }

[Tag("unit")]
public class Unit
{
    [Tag("hp")] public int Health { get; set; } = 10;
    [DisplayName("Unit name")] public string Name { get; set; } = "grunt";
    public Unit? Leader { get; set; }
    public Archer? Captain { get; set; } // a base naming its own subclass
    public List<Unit> Squad { get; set; } = new();
}

public class Archer : Unit { public int Arrows { get; set; } = 12; }

public struct Coord { public int X { get; set; } public int Y { get; set; } }

public class Map { public Coord Spawn { get; set; } = new Coord { X = 3, Y = 4 }; public Coord[] Marks { get; set; } = { new Coord { X = 1 } }; }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        // arrays of program types made by host code
        var arr = Array.CreateInstance(typeof(Unit), 3);
        // The other slots stay null, as the next line checks for index 0.
        arr.SetValue(new Archer(), 1);
        sb.AppendLine($"{arr.Length} {arr.GetValue(0) == null} {((Unit)arr.GetValue(1)!).Health} {arr.GetType() == typeof(Unit[])}");
        // attribute queries through the host's helpers
        var tag = (TagAttribute?)Attribute.GetCustomAttribute(typeof(Archer), typeof(TagAttribute));
        sb.AppendLine($"{tag?.Name} {typeof(Unit).IsDefined(typeof(TagAttribute), false)} {Attribute.IsDefined(typeof(Archer), typeof(TagAttribute))}");
        var hp = typeof(Unit).GetProperty("Health")!;
        sb.AppendLine($"{hp.GetCustomAttribute<TagAttribute>()?.Name} {typeof(Unit).GetProperty("Name")!.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName}");
        // a reflection-based serializer over program types: inheritance, self references, structs
        var boss = new Unit { Name = "boss", Health = 99 };
        // The Squad initializer adds to the list the property already holds instead of assigning a
        // new one.
        var a = new Archer { Leader = boss, Squad = { new Unit { Name = "a" }, new Archer { Arrows = 3 } } };
        // Squad is declared as a list of Unit, so the nested Archer is written without its Arrows,
        // while the root keeps its own.
        sb.AppendLine(JsonSerializer.Serialize(a));
        // With Unit as the declared type, the root loses Arrows as well.
        sb.AppendLine(JsonSerializer.Serialize<Unit>(a));
        // Properties missing from the JSON keep their initializers, so Name is "grunt"; the line
        // below prints "5 7 L 1 1 grunt".
        var back = JsonSerializer.Deserialize<Archer>("{\"Arrows\":5,\"Health\":7,\"Leader\":{\"Name\":\"L\"},\"Squad\":[{\"Health\":1}]}")!;
        sb.AppendLine($"{back.Arrows} {back.Health} {back.Leader?.Name} {back.Squad.Count} {back.Squad[0].Health} {back.Name}");
        sb.AppendLine(JsonSerializer.Serialize(new Map()));
        // Marks is absent here and keeps its default single element.
        var map = JsonSerializer.Deserialize<Map>("{\"Spawn\":{\"X\":8,\"Y\":9}}")!;
        sb.AppendLine($"{map.Spawn.X} {map.Spawn.Y} {map.Marks.Length}");
        return sb.ToString();
    }
}
