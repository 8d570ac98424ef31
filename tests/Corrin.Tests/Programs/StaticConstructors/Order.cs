/*
 * Writes a trace of static and instance constructor runs into the shared Trace.Log while Run
 * touches the types in a fixed order. Run appends separators between steps, so the text shows
 * which step triggered which initializer.
 */
using System.Text;

public static class Trace
{
    public static readonly StringBuilder Log = new();
}

public class Base
{
    public static int BaseValue;
    static Base() { Trace.Log.Append("[Base.cctor]"); BaseValue = 10; }
    public Base() { Trace.Log.Append("[Base.ctor]"); }
}

public class Derived : Base
{
    public static int DerivedValue;
    /// <summary>
    /// The trace entry comes before the read of BaseValue, and that read is what initializes Base,
    /// so [Derived.cctor] precedes [Base.cctor] and DerivedValue is 11.
    /// </summary>
    static Derived() { Trace.Log.Append("[Derived.cctor]"); DerivedValue = BaseValue + 1; }
    public Derived() { Trace.Log.Append("[Derived.ctor]"); }
    public static void Touch() => Trace.Log.Append("[Derived.Touch]");
}

public class Lazy
{
    static Lazy() { Trace.Log.Append("[Lazy.cctor]"); }
    public const int Constant = 5;     // constants never trigger the initializer
    /// <summary>
    /// Field initializers run ahead of the static constructor body, so [Lazy.Init] is logged before
    /// [Lazy.cctor].
    /// </summary>
    public static int Field = Init();
    static int Init() { Trace.Log.Append("[Lazy.Init]"); return 3; }
}

/// <summary>
/// The two initializers depend on each other. Reading Chicken.Value first starts Egg, which sees
/// Chicken.Value still 0 and becomes 1; Chicken then becomes 2, so [Egg] is logged before
/// [Chicken].
/// </summary>
public class Chicken { public static int Value = Egg.Value + 1; static Chicken() { Trace.Log.Append("[Chicken]"); } }
public class Egg { public static int Value = Chicken.Value + 1; static Egg() { Trace.Log.Append("[Egg]"); } }

public static class Program
{
    public static string Run()
    {
        var log = Trace.Log;
        log.Append("start;");
        log.Append(Lazy.Constant).Append(';');
        Derived.Touch();
        log.Append(';');
        new Derived();
        log.Append(';');
        new Derived();
        log.Append($";{Base.BaseValue},{Derived.DerivedValue};");
        log.Append(Lazy.Field).Append(';');
        log.Append($"{Chicken.Value},{Egg.Value}");
        var result = log.ToString();
        log.Clear();
        return result;
    }
}
