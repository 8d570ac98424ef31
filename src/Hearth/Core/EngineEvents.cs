using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Reflection;

namespace Hearth.Core;

/// <summary>
/// The events the engine forwards to behaviours by method name, with their argument counts. Engine
/// parts raise them with <see cref="Behaviour.SendEngineEvent"/> or
/// <see cref="SceneObject.SendEngineEvent"/> (the UI its mouse events, a camera its rendering hooks).
/// A handler is an instance method of that name and argument count, any visibility, on the
/// behaviour's class or its bases, whose parameters accept the arguments.
/// </summary>
public static class EngineEvents
{
    /// <summary>Events without arguments.</summary>
    public static IReadOnlyList<string> NoArgument { get; } =
    [
        "OnDisable", "OnDestroy", "OnValidate", "OnAnimatorMove", "OnApplicationQuit", "OnBecameInvisible",
        "OnBecameVisible", "OnDrawGizmos", "OnMouseDown", "OnMouseDrag", "OnMouseEnter", "OnMouseExit",
        "OnMouseOver", "OnMouseUp", "OnParticleTrigger", "OnPostRender", "OnPreCull", "OnPreRender",
        "OnRenderObject", "OnServerInitialized", "OnCanvasGroupChanged", "OnCanvasHierarchyChanged",
        "OnConnectedToServer", "OnDrawGizmosSelected", "OnGUI", "OnParticleSystemStopped",
        "OnTransformChildrenChanged", "OnTransformParentChanged", "OnWillRenderObject",
        "OnBeforeTransformParentChanged", "OnDidApplyAnimationProperties", "OnMouseUpAsButton",
        "OnParticleUpdateJobScheduled", "OnRectTransformDimensionsChange",
    ];

    /// <summary>Events with one argument.</summary>
    public static IReadOnlyList<string> OneArgument { get; } =
    [
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnCollisionStay",
        "OnCollisionExit", "OnApplicationFocus", "OnApplicationPause", "OnJointBreak", "OnParticleCollision",
        "OnAnimatorIK", "OnCollisionEnter2D", "OnCollisionExit2D", "OnCollisionStay2D",
        "OnControllerColliderHit", "OnJointBreak2D", "OnTriggerEnter2D", "OnTriggerExit2D", "OnTriggerStay2D",
    ];

    /// <summary>Events with two arguments: "OnRenderImage" (source, destination image) and "OnAudioFilterRead" (samples, channel count).</summary>
    public static IReadOnlyList<string> TwoArguments { get; } = ["OnRenderImage", "OnAudioFilterRead"];

    /// <summary>
    /// Events the engine delivers itself, in its own order, when the thing happens (disabling,
    /// destruction, quitting, focus, pause, re-parenting); they cannot be raised from outside.
    /// </summary>
    public static IReadOnlyList<string> DeliveredByLifecycle { get; } =
    [
        "OnDisable", "OnDestroy", "OnApplicationQuit", "OnApplicationFocus", "OnApplicationPause",
        "OnTransformChildrenChanged", "OnTransformParentChanged", "OnBeforeTransformParentChanged",
    ];

    // Contact events reach disabled behaviours too, so that a behaviour can switch itself on in response.
    private static readonly FrozenSet<string> s_reachDisabled = FrozenSet.ToFrozenSet(
    [
        "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter", "OnCollisionStay", "OnCollisionExit",
        "OnCollisionEnter2D", "OnCollisionExit2D", "OnCollisionStay2D", "OnTriggerEnter2D", "OnTriggerExit2D", "OnTriggerStay2D",
    ], StringComparer.Ordinal);

    private static readonly FrozenDictionary<string, int> s_arity = NoArgument.Select(n => (n, 0))
        .Concat(OneArgument.Select(n => (n, 1)))
        .Concat(TwoArguments.Select(n => (n, 2)))
        .ToFrozenDictionary(e => e.n, e => e.Item2, StringComparer.Ordinal);

    private static readonly FrozenSet<string> s_lifecycleOwned = DeliveredByLifecycle.ToFrozenSet(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type, string, int), Handler[]> s_handlers = new();

    /// <summary>The number of arguments the event takes, or -1 when it is not a forwarded event.</summary>
    public static int ArgumentCount(string eventName)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        return s_arity.TryGetValue(eventName, out int n) ? n : -1;
    }

    /// <summary>True when behaviours of <paramref name="behaviourType"/> declare a handler of the event (of its argument count).</summary>
    public static bool HasHandler(Type behaviourType, string eventName)
    {
        ArgumentNullException.ThrowIfNull(behaviourType);
        int arity = ArgumentCount(eventName);
        return arity >= 0 && Handlers(behaviourType, eventName, arity).Length > 0;
    }

    /// <summary>True when the event reaches behaviours that are switched off.</summary>
    internal static bool ReachesDisabled(string eventName) => s_reachDisabled.Contains(eventName);

    /// <summary>Checks that an event can be raised with these arguments; throws <see cref="ArgumentException"/> otherwise.</summary>
    internal static void CheckRaisable(string eventName, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(args);
        int arity = ArgumentCount(eventName);
        if (arity < 0)
            throw new ArgumentException($"'{eventName}' is not an engine event.", nameof(eventName));
        if (s_lifecycleOwned.Contains(eventName))
            throw new ArgumentException($"'{eventName}' is delivered by the engine itself when it happens and cannot be raised.", nameof(eventName));
        if (args.Length != arity)
            throw new ArgumentException($"'{eventName}' takes {arity} argument(s), not {args.Length}.", nameof(args));
    }

    /// <summary>The handler of the event on this behaviour type that accepts <paramref name="args"/>, or null.</summary>
    internal static MethodInfo? HandlerFor(Type behaviourType, string eventName, object?[] args)
    {
        foreach (var h in Handlers(behaviourType, eventName, args.Length))
            if (h.Accepts(args)) return h.Method;
        return null;
    }

    /// <summary>Methods of the name and argument count, most derived class first (only one of them is called per behaviour).</summary>
    private static Handler[] Handlers(Type type, string name, int arity) => s_handlers.GetOrAdd((type, name, arity), static key =>
    {
        var (type, name, arity) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<Handler>();
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var parameters = m.GetParameters().Select(p => p.ParameterType).ToArray();
                if (parameters.Length == arity && !parameters.Any(p => p.IsByRef)) found.Add(new Handler(m, parameters));
            }
        }
        return found.ToArray();
    });

    private sealed record Handler(MethodInfo Method, Type[] Parameters)
    {
        public bool Accepts(object?[] args)
        {
            for (int i = 0; i < Parameters.Length; i++)
            {
                var pt = Parameters[i];
                if (args[i] == null ? pt.IsValueType && Nullable.GetUnderlyingType(pt) == null : !pt.IsInstanceOfType(args[i])) return false;
            }
            return true;
        }
    }
}
