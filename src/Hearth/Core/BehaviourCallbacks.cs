using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Hearth.Core;

/// <summary>
/// The lifecycle methods one behaviour class declares, found once by name (any visibility, the class
/// and its bases) and turned into open delegates, so that per-frame dispatch is a plain delegate
/// call rather than reflection.
/// </summary>
internal sealed class BehaviourCallbacks
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> s_cache = new();

    public Action<Behaviour>? Awake;
    public Action<Behaviour>? OnEnable;
    public Action<Behaviour>? Start;
    /// <summary>"Start" written as a routine (returns an iterator).</summary>
    public Func<Behaviour, IEnumerator?>? StartRoutine;
    public Action<Behaviour>? FixedUpdate;
    public Action<Behaviour>? Update;
    public Action<Behaviour>? LateUpdate;
    public Action<Behaviour>? OnDisable;
    public Action<Behaviour>? OnDestroy;
    public Action<Behaviour, bool>? OnApplicationPause;
    public Action<Behaviour, bool>? OnApplicationFocus;
    public Action<Behaviour>? OnApplicationQuit;
    public Action<Behaviour>? OnBeforeTransformParentChanged;
    public Action<Behaviour>? OnTransformParentChanged;
    public Action<Behaviour>? OnTransformChildrenChanged;

    public static BehaviourCallbacks For(Type type) => s_cache.GetOrAdd(type, static t => new BehaviourCallbacks(t));

    private BehaviourCallbacks(Type type)
    {
        Awake = Find(type, "Awake");
        OnEnable = Find(type, "OnEnable");
        var start = FindMethod(type, "Start", Type.EmptyTypes);
        if (start != null && typeof(IEnumerator).IsAssignableFrom(start.ReturnType))
            StartRoutine = MakeFunc<IEnumerator?>(type, start);
        else if (start != null)
            Start = MakeAction(type, start);
        FixedUpdate = Find(type, "FixedUpdate");
        Update = Find(type, "Update");
        LateUpdate = Find(type, "LateUpdate");
        OnDisable = Find(type, "OnDisable");
        OnDestroy = Find(type, "OnDestroy");
        OnApplicationPause = FindBool(type, "OnApplicationPause");
        OnApplicationFocus = FindBool(type, "OnApplicationFocus");
        OnApplicationQuit = Find(type, "OnApplicationQuit");
        OnBeforeTransformParentChanged = Find(type, "OnBeforeTransformParentChanged");
        OnTransformParentChanged = Find(type, "OnTransformParentChanged");
        OnTransformChildrenChanged = Find(type, "OnTransformChildrenChanged");
    }

    /// <summary>The most derived instance method of this name and parameter list, any visibility, below <see cref="Behaviour"/>.</summary>
    internal static MethodInfo? FindMethod(Type type, string name, Type[] parameters)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, null, parameters, null);
            if (m != null && !m.IsGenericMethodDefinition) return m;
        }
        return null;
    }

    private static Action<Behaviour>? Find(Type type, string name)
    {
        var m = FindMethod(type, name, Type.EmptyTypes);
        return m == null ? null : MakeAction(type, m);
    }

    private static Action<Behaviour, bool>? FindBool(Type type, string name)
    {
        var m = FindMethod(type, name, [typeof(bool)]);
        return m == null ? null : (Action<Behaviour, bool>)Emit(m, typeof(Action<Behaviour, bool>), typeof(void), [typeof(object), typeof(Behaviour), typeof(bool)]);
    }

    private static Action<Behaviour> MakeAction(Type type, MethodInfo m) =>
        (Action<Behaviour>)Emit(m, typeof(Action<Behaviour>), typeof(void), [typeof(object), typeof(Behaviour)]);

    private static Func<Behaviour, TResult> MakeFunc<TResult>(Type type, MethodInfo m) =>
        (Func<Behaviour, TResult>)Emit(m, typeof(Func<Behaviour, TResult>), typeof(TResult), [typeof(object), typeof(Behaviour)]);

    /// <summary>
    /// A small method that calls <paramref name="m"/> on the behaviour it is given, as one delegate
    /// call plus a direct call (no reflection, no second delegate). The behaviour is not cast: a
    /// callback table is only used for behaviours of the type it was built for, and
    /// <paramref name="m"/> is declared on that type or a base. The unused first parameter lets
    /// the delegate be closed over null, which invokes faster than an open static delegate.
    /// A return value is dropped unless the delegate returns it.
    /// </summary>
    private static Delegate Emit(MethodInfo m, Type delegateType, Type returnType, Type[] parameters)
    {
        var dm = new DynamicMethod($"{m.DeclaringType!.Name}.{m.Name}", returnType, parameters, typeof(BehaviourCallbacks).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        for (int i = 1; i < parameters.Length; i++) il.Emit(OpCodes.Ldarg, i);
        il.Emit(m.IsVirtual ? OpCodes.Callvirt : OpCodes.Call, m);
        if (returnType == typeof(void) && m.ReturnType != typeof(void)) il.Emit(OpCodes.Pop);
        else if (returnType != typeof(void) && m.ReturnType.IsValueType) il.Emit(OpCodes.Box, m.ReturnType);
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate(delegateType, null);
    }
}
