/*
 * Calls virtual, abstract and interface methods through reflection and through delegates created
 * from the base declarations. Run takes the MethodInfo objects from Unit and applies them to an
 * Archer and a Captain, then does the same with IGreeter on a class and a boxed struct. The
 * results go into one string, with a bar closing each unit's group.
 */
using System;
using System.Reflection;
using System.Text;

public abstract class Unit
{
    public virtual string Name() => "unit";
    public abstract int Cost(int level);
    /// <summary>
    /// Not virtual itself, but the Name call inside is, so a Captain gives "plain:captain(archer)".
    /// </summary>
    public string Plain() => "plain:" + Name();
}

public class Archer : Unit
{
    public override string Name() => "archer";
    public override int Cost(int level) => 10 * level;
}

public sealed class Captain : Archer
{
    /// <summary>
    /// base.Name() is a non-virtual call to Archer's body; a virtual call would come back here
    /// without end.
    /// </summary>
    public override string Name() => "captain(" + base.Name() + ")";
}

public interface IGreeter { string Greet(string who); }

public class Herald : IGreeter
{
    public string Greet(string who) => "hail " + who;
}

public struct Token : IGreeter
{
    public int Id;
    public string Greet(string who) => who + "@" + Id;
    public override string ToString() => "token" + Id;
}

// Reflection calls and delegates over a base or interface method run the target's own implementation, as callvirt does.
public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        Unit[] units = { new Archer(), new Captain() };
        var name = typeof(Unit).GetMethod("Name")!;
        var cost = typeof(Unit).GetMethod("Cost")!;
        var plain = typeof(Unit).GetMethod("Plain")!;
        foreach (var u in units)
        {
            // The MethodInfo comes from Unit, yet the output is "archer" for the first element and
            // "captain(archer)" for the second.
            sb.Append(name.Invoke(u, null)).Append(' ');
            sb.Append(cost.Invoke(u, new object[] { 3 })).Append(' ');
            sb.Append(plain.Invoke(u, null)).Append(' ');
            sb.Append(((Func<string>)Delegate.CreateDelegate(typeof(Func<string>), u, name))()).Append(' ');
            // Cost is abstract in Unit, so the delegate has to bind to the override: level 4 gives
            // 40.
            sb.Append(((Func<int, int>)cost.CreateDelegate(typeof(Func<int, int>), u))(4)).Append(' ');
            sb.Append('|');
        }
        // the base body itself stays reachable the way C# reaches it: base.Name() inside the override
        sb.Append(typeof(Archer).GetMethod("Name")!.Invoke(new Captain(), null)).Append('|');

        var greet = typeof(IGreeter).GetMethod("Greet")!;
        var herald = new Herald();
        sb.Append(greet.Invoke(herald, new object[] { "ann" })).Append(' ');
        sb.Append(((Func<string, string>)Delegate.CreateDelegate(typeof(Func<string, string>), herald, greet))("bo")).Append(' ');
        // Held as object, the struct is boxed, and both the interface call and object.ToString run
        // on that box, giving "cy@9" and "token9".
        object token = new Token { Id = 9 };
        sb.Append(greet.Invoke(token, new object[] { "cy" })).Append(' ');
        sb.Append(typeof(object).GetMethod("ToString")!.Invoke(token, null));
        return sb.ToString();
    }
}
