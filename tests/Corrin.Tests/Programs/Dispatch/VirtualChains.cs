/*
 * Prints which method is reached through virtual, overridden, hidden and base calls. The classes A
 * to D form one chain, Animal calls back into its subclasses' overrides, and Token is a struct
 * overriding object methods. Run views the same objects through different static types, so
 * differences in the output come from hiding rather than from the object.
 */
using System;
using System.Text;

public class A
{
    public virtual string Who() => "A";
    public string Plain() => "A.plain";
    public virtual string Chain() => "A";
    public string CallWho() => Who();
}

public class B : A
{
    public override string Who() => "B";
    /// <summary>
    /// Hides A.Plain without overriding it, so the static type decides: a B in a variable of type A
    /// still gives A.plain.
    /// </summary>
    public new string Plain() => "B.plain";
    public override string Chain() => "B>" + base.Chain();
}

public class C : B
{
    public sealed override string Who() => "C";
    /// <summary>
    /// The base call goes to B's version directly, building C&gt;B&gt;A.
    /// </summary>
    public override string Chain() => "C>" + base.Chain();
}

public class D : C
{
    // Hides, not overrides: calls through A still reach C's Who.
    public new virtual string Who() => "D";
}

public abstract class Animal
{
    public abstract string Sound();
    /// <summary>
    /// Sound and GetType follow the runtime type, even when reached through Puppy's base.Speak, so
    /// a Puppy gives little Puppy says woofish.
    /// </summary>
    public virtual string Speak() => $"{GetType().Name} says {Sound()}";
    public override string ToString() => Speak();
}

public class Dog : Animal { public override string Sound() => "woof"; }
public class Puppy : Dog { public override string Sound() => base.Sound() + "ish"; public override string Speak() => "little " + base.Speak(); }

public struct Token
{
    public int Value;
    public override string ToString() => "Token" + Value;
    public override int GetHashCode() => Value * 31;
}

public static class Program
{
    public static string Run()
    {
        var sb = new StringBuilder();
        foreach (A a in new A[] { new A(), new B(), new C(), new D() })
            sb.AppendLine($"{a.GetType().Name}: {a.Who()} {a.Plain()} {a.Chain()} {a.CallWho()}");
        var d = new D();
        // Gives D, C and B.plain, as each cast changes where the lookup starts.
        sb.AppendLine($"{d.Who()} {((B)d).Who()} {((B)d).Plain()}");
        Animal[] zoo = { new Dog(), new Puppy() };
        foreach (var z in zoo) sb.AppendLine(z.ToString());
        object o = new Token { Value = 7 };
        // Token doesn't override Equals, so the inherited comparison of field values gives True;
        // the hash is 7 * 31 = 217.
        sb.AppendLine($"{o} {o.GetHashCode()} {o.Equals(new Token { Value = 7 })} {new Token { Value = 2 }.ToString()}");
        Func<string> bound = new Puppy().Speak;
        sb.AppendLine(bound());
        return sb.ToString();
    }
}
