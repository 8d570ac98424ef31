/*
 * Closes generic methods through reflection, invokes them, and turns reflected methods into typed
 * delegates. Run takes its methods from Spawner, with one instance shared by the array fill and
 * the bound delegates, so a call through a delegate shows in that object's fields. It ends with
 * generic parameter constraints and the two ways MakeGenericMethod refuses bad input.
 */
using System;
using System.Reflection;
using System.Text;

public class Pool<T> where T : class, new() { }
public struct Holder<T> where T : struct { }
public interface IProducer<out T> { }

public class Spawner
{
    public int Count = 2;
    public static string Describe<T>(T value) => typeof(T).Name + ":" + value;
    /// <summary>
    /// Count sets the length, so filling with 7 gives "7,7" while Count is 2.
    /// </summary>
    public T[] Fill<T>(T value) { var a = new T[Count]; Array.Fill(a, value); return a; }
    public int Scale(int v) => v * Count;
    public static int Twice(int v) => v * 2;
    public void Log(string s) => Last = s;
    public string Last = "";
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        var describe = typeof(Spawner).GetMethod("Describe")!;
        sb.AppendLine($"{describe.IsGenericMethodDefinition} {describe.MakeGenericMethod(typeof(int)).Invoke(null, new object[] { 5 })} {describe.MakeGenericMethod(typeof(string)).IsGenericMethodDefinition}");
        var closed = describe.MakeGenericMethod(typeof(Spawner));
        sb.AppendLine($"{closed.GetGenericArguments()[0].Name} {closed.GetGenericMethodDefinition() == describe}");
        var s = new Spawner();
        var fill = (int[])typeof(Spawner).GetMethod("Fill")!.MakeGenericMethod(typeof(int)).Invoke(s, new object[] { 7 })!;
        sb.AppendLine(string.Join(",", fill));
        var twice = typeof(Spawner).GetMethod("Twice")!.CreateDelegate<Func<int, int>>();
        // Binding s as the target leaves a delegate that takes only the int; Count is read at call
        // time, so 5 gives 10. Twice is static and needs no target.
        var scale = (Func<int, int>)typeof(Spawner).GetMethod("Scale")!.CreateDelegate(typeof(Func<int, int>), s);
        var log = typeof(Spawner).GetMethod("Log")!.CreateDelegate<Action<string>>(s);
        log("spawned");
        sb.AppendLine($"{twice(21)} {scale(5)} {s.Last}");
        // The struct constraint also reports a default-constructor constraint, so Holder prints
        // two flags, as Pool does for class and new(). The out parameter prints Covariant.
        sb.AppendLine($"{typeof(Pool<>).GetGenericArguments()[0].GenericParameterAttributes} {typeof(Holder<>).GetGenericArguments()[0].GenericParameterAttributes} {typeof(IProducer<>).GetGenericArguments()[0].GenericParameterAttributes}");
        try { describe.MakeGenericMethod(typeof(int), typeof(int)); } catch (ArgumentException) { sb.AppendLine("arity checked"); }
        // Only a generic definition can be closed, and this method already has its type argument.
        try { closed.MakeGenericMethod(typeof(int)); } catch (InvalidOperationException) { sb.AppendLine("closed refused"); }
        return sb.ToString();
    }
}
