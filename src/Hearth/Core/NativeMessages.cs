using Hearth.Async;

namespace Hearth.Core;

/// <summary>
/// Messages from the native side of the application: a method name and a string argument for a
/// scene object addressed by name. Delivered on the main thread as
/// <see cref="SceneObject.SendMessage(string, object?, SendMessageOptions)"/> to the active object of that name.
/// </summary>
public static class NativeMessages
{
    /// <summary>Queues delivery to the main thread; callable from any thread.</summary>
    public static void Deliver(string objectName, string methodName, string? argument)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => DeliverNow(objectName, methodName, argument));
    }

    /// <summary>Delivers at once; call on the main thread. False when no active object has the name.</summary>
    public static bool DeliverNow(string objectName, string methodName, string? argument)
    {
        var target = SceneObject.Find(objectName);
        if (target == null)
        {
            Logging.Debug.LogWarning($"Native message '{methodName}': no active scene object named '{objectName}'.");
            return false;
        }
        target.SendMessage(methodName, argument, SendMessageOptions.RequireReceiver);
        return true;
    }

    /// <summary>
    /// Reads one line "objectName|methodName|argument" (the argument may itself contain '|', or be
    /// absent) and delivers it. Gives false and logs for a malformed line.
    /// </summary>
    public static bool DeliverLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var parts = line.TrimEnd('\r').Split('|', 3);
        if (parts.Length < 2 || parts[0].Length == 0 || parts[1].Length == 0)
        {
            Logging.Debug.LogWarning($"Native message ignored: expected \"objectName|methodName|argument\", got \"{Shorten(line)}\".");
            return false;
        }
        Deliver(parts[0], parts[1], parts.Length > 2 ? parts[2] : null);
        return true;
    }

    private static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "…";

    internal static void Reset() { }
}
