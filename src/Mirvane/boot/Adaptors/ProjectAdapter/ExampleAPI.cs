using Hearth.Core;
using Mirvane.Core;

/// <summary>Example host behaviour with a virtual method that interpreted classes may override (see ExampleAPIAdapter).</summary>
public class ExampleAPI : Behaviour
{
    /// <summary>Writes "ExampleAPI::ExampleMethod".</summary>
    public virtual void ExampleMethod() => Log.Print("ExampleAPI::ExampleMethod");
}
