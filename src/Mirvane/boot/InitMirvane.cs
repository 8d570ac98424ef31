using Corrin.Runtime;
using Hearth.Core;

/// <summary>
/// The code host: the component on the game scene that owns the interpreter domain running the code
/// package. <see cref="Appdomain"/> is the domain every other part of the shell reaches interpreted
/// code through.
/// </summary>
public class InitMirvane : Behaviour
{
    /// <summary>The domain that runs the code package; none until the package is loaded.</summary>
    public static Domain? Appdomain;
}
