/*
 * Inspects constructed types such as List<Vec>, Vec? and Pair<,> through reflection and prints
 * their names, parts and relations. Describe turns one type into a line, and Run uses it for a
 * fixed list and for the field types of Shapes. Run then checks that types got by different routes
 * (typeof, GetType, MakeGenericType) compare equal, and ends with assignability tests and
 * instances created from a Type.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Text;

public struct Vec : IComparable<Vec> { public float X, Y; public int CompareTo(Vec o) => X.CompareTo(o.X); }
public class Animal { }
public class Cat : Animal, IPet { }
public interface IPet { }
public class Pair<TKey, TValue> { public TKey? Key; public TValue? Value; }
public class Shapes { public Dictionary<string, Vec[]> Paths = new(); public Vec?[] Marks = new Vec?[2]; public List<Pair<int, Vec>> Pairs = new(); }
public static class Ops { public static void Scale(ref Vec v, float k) { v.X *= k; } }

public static class Program
{
    static string Describe(Type t) =>
        $"{t.Name}/{t.Namespace}/{t.IsValueType}/{t.IsGenericType}/{t.IsArray}/{t.IsByRef}/{(t.IsGenericType ? string.Join("+", t.GetGenericArguments().Select(a => a.Name)) : "-")}";

    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (var t in new[] { typeof(List<Vec>), typeof(Vec?), typeof(Vec[]), typeof(Vec[,]), typeof(Dictionary<Cat, Vec>), typeof(KeyValuePair<string, Vec>), typeof(Pair<string, Vec>), typeof(Pair<,>) })
            sb.AppendLine(Describe(t));
        // full names as the runtime writes them, assembly names of the arguments included
        var asm = typeof(Vec).AssemblyQualifiedName!.Split(',')[1].Trim();
        sb.AppendLine(typeof(List<Vec>).FullName!.Replace(asm!, "ASM"));
        sb.AppendLine(typeof(Pair<string, Vec[]>).FullName!.Replace(asm!, "ASM"));
        sb.AppendLine($"{typeof(List<Vec>)} {typeof(Pair<int, Cat>)} {typeof(Vec[])} {typeof(Vec?)}");
        // definitions, arguments and element types are the interpreted types themselves
        sb.AppendLine($"{typeof(List<Vec>).GetGenericArguments()[0] == typeof(Vec)} {typeof(List<Vec>).GetGenericTypeDefinition() == typeof(List<>)} {Nullable.GetUnderlyingType(typeof(Vec?)) == typeof(Vec)} "
            + $"{typeof(Vec?).GetGenericTypeDefinition() == typeof(Nullable<>)} {typeof(Vec[]).GetElementType() == typeof(Vec)} {typeof(Vec[,]).GetArrayRank()} {typeof(Pair<string, Vec>).GetGenericTypeDefinition() == typeof(Pair<,>)} "
            + $"{typeof(Pair<,>).MakeGenericType(typeof(string), typeof(Vec)) == typeof(Pair<string, Vec>)} {typeof(Vec).MakeArrayType() == typeof(Vec[])}");
        // A ref parameter has the by-ref type Vec&, which is distinct from Vec; GetElementType
        // strips the reference.
        var p = typeof(Ops).GetMethod("Scale")!.GetParameters()[0].ParameterType;
        sb.AppendLine($"{p.Name} {p.IsByRef} {p.GetElementType() == typeof(Vec)} {p.HasElementType}");
        // field types of an interpreted class
        foreach (var f in typeof(Shapes).GetFields())
        {
            var ft = f.FieldType;
            // Last picks the value type of a dictionary and the sole argument of a list. A field
            // that is neither array nor generic would make it throw on an empty sequence.
            var inner = ft.IsArray ? ft.GetElementType()! : ft.GetGenericArguments().Last();
            sb.AppendLine($"{f.Name}: {Describe(ft)} inner {Describe(inner)} {(Nullable.GetUnderlyingType(inner)?.Name ?? "-")}");
        }
        // runtime types of host objects over interpreted types compare equal to the static ones
        object vecs = new List<Vec>();
        // Lookup by runtime type works only if GetType and typeof agree in hash code as well as in
        // equality.
        var lookup = new Dictionary<Type, string> { [typeof(List<Vec>)] = "vecs", [typeof(List<Cat>)] = "cats" };
        sb.AppendLine($"{vecs.GetType() == typeof(List<Vec>)} {vecs.GetType().Equals(typeof(List<Vec>))} {typeof(List<Vec>).Equals(vecs.GetType())} {vecs.GetType() != typeof(List<Cat>)} {lookup[vecs.GetType()]} {lookup[new List<Cat>().GetType()]}");
        object pets = new List<IPet> { new Cat() };
        // The type follows the declared argument, not the contents: a list holding just a Cat is
        // still List<IPet> and not List<Cat>.
        sb.AppendLine($"{pets.GetType() == typeof(List<IPet>)} {pets.GetType().Equals(typeof(List<IPet>))} {typeof(List<IPet>).GetGenericArguments()[0] == typeof(IPet)} {pets is List<IPet>} {pets is List<Cat>}");
        // assignability and instance tests
        sb.AppendLine($"{typeof(IEnumerable<Vec>).IsAssignableFrom(typeof(List<Vec>))} {typeof(IEnumerable<Animal>).IsAssignableFrom(typeof(List<Cat>))} {typeof(List<Animal>).IsAssignableFrom(typeof(List<Cat>))} "
            + $"{typeof(List<Vec>).IsInstanceOfType(vecs)} {typeof(List<Cat>).IsInstanceOfType(vecs)} {typeof(Animal[]).IsAssignableFrom(typeof(Cat[]))} "
            + $"{typeof(IComparable<Vec>).IsInstanceOfType(new Vec())} {typeof(IComparable<Vec>).IsAssignableFrom(typeof(Vec))} {typeof(IComparable<Cat>).IsInstanceOfType(new Vec())}");
        // host members through the reflection type, and creating instances from it
        var lt = typeof(List<Vec>);
        sb.AppendLine($"{lt.GetMethod("Add")!.Name} {lt.GetProperty("Count")!.PropertyType.Name} {lt.GetConstructor(Type.EmptyTypes) != null} {Activator.CreateInstance(lt) is List<Vec>} {Activator.CreateInstance(typeof(Dictionary<Cat, Vec>)) is Dictionary<Cat, Vec> d && d.Count == 0}");
        return sb.ToString();
    }
}
