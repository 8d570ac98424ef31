namespace Hearth.Core;

/// <summary>
/// Calls into the native side of the application: a class-wide method of a named native class
/// with one string argument. A platform layer registers <see cref="Handler"/>; without one the
/// call fails, as it does on a platform that lacks the class.
/// </summary>
public static class NativeCall
{
    /// <summary>Receives (class name, method name, argument). Set by the platform layer.</summary>
    public static Action<string, string, string?>? Handler { get; set; }

    /// <summary>Calls <paramref name="methodName"/> of <paramref name="className"/> with one string argument (or null).</summary>
    /// <exception cref="PlatformNotSupportedException">No native side is available to take the call.</exception>
    public static void CallStatic(string className, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(methodName);
        var handler = Handler ?? throw new PlatformNotSupportedException(
            $"Native call {className}.{methodName} is not available: this platform has no native side registered.");
        handler(className, methodName, argument);
    }
}
