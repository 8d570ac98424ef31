using Corrin.Runtime;
using Corrin.Types;
using Hearth.Core;
using Mirvane.Json;

namespace Mirvane.Core;

/// <summary>
/// Receives messages from the native side (on Android through the engine's messaging, on a desktop
/// through Hearth's native message channel) and forwards each to a method of the interpreted code:
/// the message names the class and method, and the method gets the event name and the payload.
/// A static method is called once; an instance method once on each live interpreted instance of
/// the class (or a class derived from it) behind the active behaviours of the loaded scenes, in the
/// engine's order. A message that cannot be delivered is one error line in the log and calls nothing.
/// </summary>
public class RegisterAndroidHelper : Behaviour
{
    /// <summary>The tag of this component's log lines.</summary>
    public const string LogTag = "Native message: ";

    /// <summary>Forwards a JSON message with "eventName", "args", "className" and "methodName" (all strings).</summary>
    public void CallHostAction(string args)
    {
        var message = Read(args);
        if (message == null) return;

        var domain = InitMirvane.Appdomain;
        if (domain == null)
        {
            Log.PrintError(LogTag + $"no code package is loaded, so {message.className}.{message.methodName} cannot be called.");
            return;
        }
        var type = domain.GetType(message.className!);
        if (type == null)
        {
            Log.PrintError(LogTag + $"the code package has no class {message.className}.");
            return;
        }
        var method = FindReceiver(type, message.methodName!);
        if (method == null) return;

        if (method.IsStatic)
        {
            Call(domain, method, null, message);
            return;
        }
        var targets = Tools.GetHotComponent(Tools.GetAllHostAdapters(), type);
        if (targets.Length == 0)
        {
            Log.PrintWarning(LogTag + $"{method.DeclaringType.FullName}.{method.Name} is an instance method and no live {type.FullName} exists; nothing was called.");
            return;
        }
        foreach (var target in targets) Call(domain, method, target, message);
    }

    /// <summary>The message, or null (logged) when it is not a JSON object with the four strings.</summary>
    private static ArgsModel? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.PrintError(LogTag + "the message is empty; expected a JSON object with eventName, args, className and methodName.");
            return null;
        }
        ArgsModel? message;
        try
        {
            message = JsonMapper.ToObject<ArgsModel>(text);
        }
        catch (JsonMapperException e)
        {
            Log.PrintError(LogTag + $"the message is not JSON of the expected shape ({e.Message}): {Shorten(text)}");
            return null;
        }
        var missing = new List<string>();
        if (message?.eventName == null) missing.Add("eventName");
        if (message?.args == null) missing.Add("args");
        if (string.IsNullOrEmpty(message?.className)) missing.Add("className");
        if (string.IsNullOrEmpty(message?.methodName)) missing.Add("methodName");
        if (missing.Count == 0) return message;
        Log.PrintError(LogTag + $"the message lacks {string.Join(", ", missing)}: {Shorten(text)}");
        return null;
    }

    /// <summary>The method of that name taking (string eventName, string args), inherited ones included; null (logged) when there is none.</summary>
    private static CorrinMethod? FindReceiver(CorrinType type, string name)
    {
        var sameName = new List<CorrinMethod>();
        for (var t = type; t != null && !t.IsHost; t = t.BaseType)
            foreach (var m in t.Methods)
            {
                if (m.Name != name || m.IsConstructor) continue;
                if (m.ParameterCount == 2 && m.ParameterTypes.All(p => p.IsHost && p.HostType == typeof(string))) return m;
                sameName.Add(m);
            }
        Log.PrintError(LogTag + (sameName.Count == 0
            ? $"class {type.FullName} has no method {name}."
            : $"{type.FullName}.{name} must take (string eventName, string args); found {string.Join(", ", sameName.Select(m => m.FullName))}."));
        return null;
    }

    private static void Call(Domain domain, CorrinMethod method, CorrinObject? target, ArgsModel message)
    {
        try
        {
            domain.Invoke(method, target, message.eventName, message.args);
        }
        catch (Exception e)
        {
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } x } ? x : e;
            string interpreted = inner.Data[Corrin.Debugging.StackTraces.DataKey] as string ?? "";
            Log.PrintError(LogTag + $"{method.FullName} failed with {inner.GetType().Name}: {inner.Message}\n{interpreted}".TrimEnd());
        }
    }

    private static string Shorten(string s) => s.Length <= 200 ? s : s[..200] + "…";
}
