/*
 * Looks up a method by name on behaviours and invokes it by reflection, on one object, on it and
 * its ancestors, or on its whole subtree. The three entry points differ only in which objects they
 * visit; Deliver does the work for each and tells whether a method was found there. The results
 * are or-ed together, so the missing-receiver error depends on the whole walk and not on a single
 * object.
 */
using System.Reflection;

namespace Hearth.Core;

/// <summary>
/// Message delivery by method name. Receivers are the behaviours (enabled or not) of scene objects
/// that are active in the hierarchy; an exception in a receiver is logged and the others still run.
/// </summary>
internal static class Messages
{
    internal static void Send(SceneObject target, string methodName, object? value, bool hasValue, SendMessageOptions options)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        bool received = Deliver(target, methodName, value, hasValue);
        if (!received) ReportNoReceiver(target, methodName, options);
    }

    internal static void SendUpwards(SceneObject target, string methodName, object? value, bool hasValue, SendMessageOptions options)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        bool received = false;
        // An inactive object takes nothing itself, but the walk goes on to its parents.
        for (var t = target.transform; t != null; t = t._parent)
        {
            if (t.IsDestroyed) break;
            received |= Deliver(t._owner!, methodName, value, hasValue);
        }
        if (!received) ReportNoReceiver(target, methodName, options);
    }

    internal static void Broadcast(SceneObject target, string methodName, object? value, bool hasValue, SendMessageOptions options)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        bool received = false;
        foreach (var obj in Hierarchy.DepthFirstList(target))
            received |= Deliver(obj, methodName, value, hasValue);
        if (!received) ReportNoReceiver(target, methodName, options);
    }

    private static bool Deliver(SceneObject obj, string methodName, object? value, bool hasValue)
    {
        if (obj.IsDestroyed || !obj._activeInHierarchy) return false;
        bool received = false;
        // Iterates a snapshot, because a receiver may add or remove components of this object.
        foreach (var c in obj._components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            // At most one method per behaviour: the value 5 picks an int method over a
            // parameterless one.
            var target = MethodLookup.MessageTarget(b.GetType(), methodName, value, hasValue);
            if (target == null) continue;
            // Set before the call, so a receiver that throws still counts.
            received = true;
            try { target.Value.Method.Invoke(b, target.Value.Args); }
            catch (TargetInvocationException e) { Lifecycle.ReportCallbackError(e.InnerException ?? e, b); }
            catch (ArgumentException e) { Lifecycle.ReportCallbackError(e, b); }
        }
        return received;
    }

    private static void ReportNoReceiver(SceneObject target, string methodName, SendMessageOptions options)
    {
        if (options == SendMessageOptions.RequireReceiver)
            Logging.Debug.LogError($"SendMessage {methodName} has no receiver!", target);
    }
}
