using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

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
        if (m == null) return null;
        var make = typeof(BehaviourCallbacks).GetMethod(nameof(WrapBool), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!);
        return (Action<Behaviour, bool>)make.Invoke(null, [m])!;
    }

    private static Action<Behaviour> MakeAction(Type type, MethodInfo m)
    {
        var make = typeof(BehaviourCallbacks).GetMethod(nameof(WrapAction), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!);
        return (Action<Behaviour>)make.Invoke(null, [m])!;
    }

    private static Func<Behaviour, TResult> MakeFunc<TResult>(Type type, MethodInfo m)
    {
        var make = typeof(BehaviourCallbacks).GetMethod(nameof(WrapFunc), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(m.DeclaringType!, typeof(TResult));
        return (Func<Behaviour, TResult>)make.Invoke(null, [m])!;
    }

    // An open-instance delegate bound to the declaring type, wrapped once in a cast so callers hold
    // one delegate type for every behaviour class. Methods returning a value are called and the value dropped.
    private static Action<Behaviour> WrapAction<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(void))
        {
            var call = m.CreateDelegate<Action<T>>();
            return b => call(Unsafe.As<T>(b));
        }
        return b => m.Invoke(b, null);
    }

    private static Action<Behaviour, bool> WrapBool<T>(MethodInfo m) where T : class
    {
        if (m.ReturnType == typeof(void))
        {
            var call = m.CreateDelegate<Action<T, bool>>();
            return (b, v) => call(Unsafe.As<T>(b), v);
        }
        return (b, v) => m.Invoke(b, [v]);
    }

    private static Func<Behaviour, TResult> WrapFunc<T, TResult>(MethodInfo m) where T : class
    {
        var call = (Func<T, TResult>)Delegate.CreateDelegate(typeof(Func<T, TResult>), m);
        return b => call(Unsafe.As<T>(b));
    }
}
