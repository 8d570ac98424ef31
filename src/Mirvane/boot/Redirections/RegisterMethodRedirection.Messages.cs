using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Core;

namespace Mirvane.Core;

public sealed partial class RegisterMethodRedirection
{
    private enum MessageWay { Send, Upwards, Broadcast }

    private static void SendMessage_1(ref RedirectionCall call) => Message(ref call, MessageWay.Send, hasValue: false, hasOptions: false);
    private static void SendMessage_2(ref RedirectionCall call) => Message(ref call, MessageWay.Send, hasValue: true, hasOptions: false);
    private static void SendMessage_3(ref RedirectionCall call) => Message(ref call, MessageWay.Send, hasValue: false, hasOptions: true);
    private static void SendMessage_4(ref RedirectionCall call) => Message(ref call, MessageWay.Send, hasValue: true, hasOptions: true);
    private static void SendMessageUpwards_1(ref RedirectionCall call) => Message(ref call, MessageWay.Upwards, hasValue: false, hasOptions: false);
    private static void SendMessageUpwards_2(ref RedirectionCall call) => Message(ref call, MessageWay.Upwards, hasValue: true, hasOptions: false);
    private static void SendMessageUpwards_3(ref RedirectionCall call) => Message(ref call, MessageWay.Upwards, hasValue: false, hasOptions: true);
    private static void SendMessageUpwards_4(ref RedirectionCall call) => Message(ref call, MessageWay.Upwards, hasValue: true, hasOptions: true);
    private static void BroadcastMessage_1(ref RedirectionCall call) => Message(ref call, MessageWay.Broadcast, hasValue: false, hasOptions: false);
    private static void BroadcastMessage_2(ref RedirectionCall call) => Message(ref call, MessageWay.Broadcast, hasValue: true, hasOptions: false);
    private static void BroadcastMessage_3(ref RedirectionCall call) => Message(ref call, MessageWay.Broadcast, hasValue: false, hasOptions: true);
    private static void BroadcastMessage_4(ref RedirectionCall call) => Message(ref call, MessageWay.Broadcast, hasValue: true, hasOptions: true);

    /// <summary>
    /// A message to interpreted receivers (on the adaptors of the target object) and, through the engine's own call
    /// with the same arguments, to host receivers; upward and broadcast messages then walk the ancestors or the
    /// descendants for interpreted receivers.
    /// </summary>
    private static void Message(ref RedirectionCall call, MessageWay way, bool hasValue, bool hasOptions)
    {
        var target = MessageTarget(call.GetObject(0));
        if (target == null) return;
        var name = call.Get<string>(1);
        object? value = hasValue ? call.GetObject(2) : null;
        var options = hasOptions ? (SendMessageOptions)call.GetInt(hasValue ? 3 : 2) : SendMessageOptions.RequireReceiver;
        var domain = call.Domain;

        DoSendMessageOnHotCode(domain, target, name, value);
        switch (way)
        {
            case MessageWay.Send:
                if (hasValue) target.SendMessage(name, value, options); else target.SendMessage(name, options);
                break;
            case MessageWay.Upwards:
                if (hasValue) target.SendMessageUpwards(name, value, options); else target.SendMessageUpwards(name, options);
                for (var parent = target.transform.parent; parent != null; parent = parent.parent)
                    Guarded(domain, parent.sceneObject, name, value);
                break;
            case MessageWay.Broadcast:
                if (hasValue) target.BroadcastMessage(name, value, options); else target.BroadcastMessage(name, options);
                foreach (var t in target.GetComponentsInChildren<Transform>(true))
                    Guarded(domain, t.sceneObject, name, value);
                break;
        }
    }

    // In the walks an error for one object is logged and the walk goes on.
    private static void Guarded(Domain domain, SceneObject sceneObject, string name, object? value)
    {
        try { DoSendMessageOnHotCode(domain, sceneObject, name, value); }
        catch (Exception e) { Hearth.Logging.Debug.LogError(e); }
    }

    /// <summary>The scene object a message goes to: the object itself, the object of a component, the object carrying an interpreted instance.</summary>
    private static SceneObject? MessageTarget(object? receiver) => receiver switch
    {
        SceneObject so => so,
        Component c => c.sceneObject,
        CorrinObject co => Tools.FindSceneObjectForHotClass(co),
        _ => null,
    };

    /// <summary>
    /// Calls the interpreted receivers on the adaptors of <paramref name="sceneObject"/> (not its descendants), when
    /// the object itself is active: the one-parameter method with the value when a value is given, then the
    /// parameterless method of that name.
    /// </summary>
    public static void DoSendMessageOnHotCode(Domain domain, SceneObject sceneObject, string methodName, object? value)
    {
        if (!sceneObject.activeSelf) return;
        foreach (var adaptor in sceneObject.GetComponents<ICrossBindingAdaptorInstance>())
        {
            var instance = adaptor.ILInstance;
            if (instance == null) continue;
            if (value != null && instance.Type.GetMethod(methodName, 1) is { } withValue) domain.Invoke(withValue, instance, value);
            if (instance.Type.GetMethod(methodName, 0) is { } plain) domain.Invoke(plain, instance, ConstMgr.NullObjects);
        }
    }
}
