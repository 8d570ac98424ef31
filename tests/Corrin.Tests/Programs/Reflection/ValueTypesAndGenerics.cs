/*
 * Reflects over structs, enums, nullables and generic classes, and reads and writes their fields
 * through boxed values. Kind names the category of a type, and Run applies it to the fields of
 * Registry before changing a Registry instance by field name.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;

public struct Vec { public float X, Y; public float Length => MathF.Sqrt(X * X + Y * Y); }
public enum Mode { Idle, Run = 4, Jump }
public class Pair<TKey, TValue> { public TKey? Key; public TValue? Value; }
public class Registry { public List<Vec> Points = new(); public Dictionary<string, Mode> Modes = new(); public Vec? Maybe; }

public static class Program
{
    static string Kind(Type t) =>
        t.IsEnum ? "enum" : t.IsValueType ? (Nullable.GetUnderlyingType(t) != null ? "nullable" : "struct") : t.IsArray ? "array" : t.IsGenericType ? "generic" : "class";

    public static string Run()
    {
        var sb = new StringBuilder();
        var vt = typeof(Vec);
        sb.AppendLine($"{vt.Name} {vt.IsValueType} {string.Join(",", vt.GetFields().Select(f => f.Name))} {vt.GetProperty("Length")!.PropertyType.Name}");
        object boxed = new Vec { X = 3, Y = 4 };
        vt.GetField("X")!.SetValue(boxed, 6f);               // changes the boxed copy
        // The unboxed X is 6, and Length is computed from the changed box: the root of 36 + 16,
        // about 7.21.
        sb.AppendLine($"{((Vec)boxed).X} {vt.GetProperty("Length")!.GetValue(boxed)} {Activator.CreateInstance(vt) is Vec}");
        var et = typeof(Mode);
        sb.AppendLine($"{et.IsEnum} {string.Join(",", et.GetEnumNames())} {Enum.GetUnderlyingType(et).Name} {et.GetField("Run")!.GetValue(null)} {Kind(et)}");
        var pt = typeof(Pair<string, Vec>);
        // On an unconstrained type parameter TValue? does not mean Nullable, so the Value field
        // here has type Vec.
        sb.AppendLine($"{pt.Name} {pt.IsGenericType} {string.Join(",", pt.GetGenericArguments().Select(a => a.Name))} {pt.GetGenericTypeDefinition().Name} {pt.GetField("Value")!.FieldType.Name}");
        var rt = typeof(Registry);
        foreach (var f in rt.GetFields())
        {
            var ft = f.FieldType;
            var args = ft.IsGenericType ? "<" + string.Join(",", ft.GetGenericArguments().Select(a => a.Name)) + ">" : "";
            sb.Append($"{f.Name}:{Kind(ft)}{args} ");
        }
        sb.AppendLine();
        var reg = new Registry();
        ((List<Vec>)rt.GetField("Points")!.GetValue(reg)!).Add(new Vec { X = 1 });
        // A nullable field accepts a boxed plain Vec. The Add above reaches reg because GetValue
        // returned a reference to its own list.
        rt.GetField("Maybe")!.SetValue(reg, new Vec { Y = 2 });
        sb.AppendLine($"{reg.Points.Count} {reg.Maybe?.Y} {typeof(Vec[]).GetElementType()!.Name} {Kind(typeof(Vec[]))} {typeof(List<Vec>).GetGenericArguments()[0] == vt}");
        return sb.ToString();
    }
}
