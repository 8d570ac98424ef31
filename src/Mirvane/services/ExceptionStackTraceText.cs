using System.Reflection;

namespace Mirvane.Core;

/// <summary>
/// Replaces the text that <see cref="Exception.StackTrace"/> answers for an exception that was
/// already thrown. The runtime keeps that text in a private field of <see cref="Exception"/>; the
/// public route (setting a remote stack trace) only works before an exception is thrown, so the
/// field is the one way that changes what the log shows. Where the field is missing the text stays.
/// </summary>
public static class ExceptionStackTraceText
{
    /// <summary>The private field that holds the stack-trace text, or null on a runtime without it.</summary>
    public static FieldInfo? Field { get; } =
        typeof(Exception).GetField("_stackTraceString", BindingFlags.Instance | BindingFlags.NonPublic) is { } f && f.FieldType == typeof(string)
            ? f
            : null;

    /// <summary>Sets the stack-trace text of <paramref name="exception"/>; false when this runtime does not allow it.</summary>
    public static bool TrySet(Exception exception, string value)
    {
        if (Field == null) return false;
        Field.SetValue(exception, value);
        return true;
    }
}
