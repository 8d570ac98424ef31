/*
 * Builds a text report from reflection over its own assembly: it finds the concrete IComponent
 * types, describes each from its attributes, creates one instance of each and ticks it. Run then
 * creates arrays, a closed generic list and enum values from Type objects, and ends by setting a
 * field and reading a property by name. The name-sorted type list drives the first half, since
 * both the report lines and the created instances follow its order.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;

[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ComponentAttribute : Attribute { public string Category; public ComponentAttribute(string category) => Category = category; }
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TunableAttribute : Attribute { public float Min { get; set; } public float Max { get; set; } = 1; }

public interface IComponent { void Tick(); }
[Component("physics")] public class Body : IComponent { [Tunable(Max = 10)] public float Mass = 1; public int Ticks; public void Tick() => Ticks++; }
[Component("render"), Serializable] public class Sprite : IComponent { [Tunable] public float Alpha { get; set; } = 0.5f; public void Tick() { } }
public sealed class FancySprite : Sprite { }
public class Helper { }
public enum Layer { Ground = 1, Air = 4, Space = 9 }

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var types = typeof(Program).Assembly.GetTypes().Where(t => typeof(IComponent).IsAssignableFrom(t) && !t.IsInterface).OrderBy(t => t.Name).ToList();
        foreach (var t in types)
        {
            // Inherited = true on ComponentAttribute makes FancySprite report "render" from
            // Sprite. The Serializable check passes false for inheritance, so it prints True for
            // Sprite but False for FancySprite.
            var attr = t.GetCustomAttribute<ComponentAttribute>();
            // GetMembers returns public members including inherited ones, so FancySprite lists
            // Alpha too. Max falls back to 1 when unset: Mass gives [0..10] and Alpha gives
            // [0..1].
            var tunables = t.GetMembers().Where(m => m.IsDefined(typeof(TunableAttribute))).Select(m => $"{m.Name}[{m.GetCustomAttribute<TunableAttribute>()!.Min}..{m.GetCustomAttribute<TunableAttribute>()!.Max}]");
            sb.AppendLine($"{t.Name} {attr?.Category ?? "-"} {t.IsDefined(typeof(SerializableAttribute), false)} {string.Join(",", tunables)} {t.BaseType!.Name}");
        }
        var made = types.Select(t => (IComponent)Activator.CreateInstance(t)!).ToList();
        made.ForEach(c => c.Tick());
        // The cast relies on Body sorting first by name. A component type whose name sorts before
        // "Body" would make it throw.
        sb.AppendLine($"{made.Count} {((Body)made[0]).Ticks} {made.OfType<Sprite>().Count()}");
        // Two lengths give a rank-2 array, which is why the cast to Body[,] holds. Its slots start
        // as null, and GetLength(1) is the second dimension, 3.
        var grid = (Body[,])Array.CreateInstance(typeof(Body), 2, 3);
        grid[1, 2] = new Body { Mass = 4 };
        var jag = Array.CreateInstance(typeof(Sprite), 3);
        jag.SetValue(new FancySprite(), 1);
        sb.AppendLine($"{grid.GetLength(1)} {grid[1, 2].Mass} {grid[0, 0] == null} {jag.GetValue(1)!.GetType().Name} {jag.GetType().Name} {typeof(Body).MakeArrayType().Name}");
        var listType = typeof(List<>).MakeGenericType(typeof(Body));
        var list = (IList)Activator.CreateInstance(listType)!;
        list.Add(new Body());
        sb.AppendLine($"{listType.Name} {list.Count} {list is List<Body>} {listType.GetGenericArguments()[0].Name}");
        var layers = (Layer[])Enum.GetValues(typeof(Layer));
        // The values are not contiguous, so the sum is 1 + 4 + 9 = 14.
        sb.AppendLine($"{string.Join(",", layers)} {layers.Cast<int>().Sum()} {Enum.GetUnderlyingType(typeof(Layer)).Name} {typeof(Layer).IsEnum} {Enum.Parse<Layer>("Air")}");
        var field = typeof(Body).GetField("Mass")!;
        var body = new Body();
        field.SetValue(body, 2.5f);
        var prop = typeof(Sprite).GetProperty(nameof(Sprite.Alpha))!;
        sb.AppendLine($"{body.Mass} {prop.GetValue(new FancySprite())} {prop.PropertyType.Name} {field.FieldType == typeof(float)} {typeof(FancySprite).GetCustomAttributes(true).Length}");
        return sb.ToString();
    }
}
