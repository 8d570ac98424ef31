namespace Mirvane.Core;

/// <summary>
/// What the protected value types (<see cref="ProtectedInt"/>, <see cref="ProtectedFloat"/>,
/// <see cref="ProtectedChar"/>, <see cref="ProtectedBool"/>, <see cref="ProtectedString"/>) share:
/// the one process-wide report of a value changed from outside.
/// </summary>
public static class ProtectedValues
{
    /// <summary>
    /// Raised, on the thread that read the value, each time a protected value is found changed from
    /// outside; the argument is the protected type. The read goes on with the last good value (or the
    /// type's default when no good copy is left). A handler that throws is logged and does not stop
    /// the read.
    /// </summary>
    public static event Action<Type>? TamperDetected;

    internal static void RaiseTamperDetected(Type protectedType)
    {
        var handlers = TamperDetected;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Type>)handler)(protectedType);
            }
            catch (Exception e)
            {
                Log.PrintError($"A {nameof(TamperDetected)} handler failed: {e}");
            }
        }
    }
}
