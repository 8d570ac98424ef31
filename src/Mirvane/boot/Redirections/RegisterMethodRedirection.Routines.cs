using System.Collections;
using System.Diagnostics;
using Corrin.Interop;
using Corrin.Runtime;
using Corrin.Types;
using Hearth.Async;
using Hearth.Core;

namespace Mirvane.Core;

public sealed partial class RegisterMethodRedirection
{
    // ---- routines by name --------------------------------------------------------------------

    private static void StartCoroutine_6(ref RedirectionCall call) => StartCoroutineByName(ref call, hasValue: false);
    private static void StartCoroutine_7(ref RedirectionCall call) => StartCoroutineByName(ref call, hasValue: true);

    private static void StartCoroutineByName(ref RedirectionCall call, bool hasValue)
    {
        var name = call.Get<string>(1);
        object? value = hasValue ? call.GetObject(2) : null;
        var instance = call.GetInstance(0);
        if (instance == null)
        {
            var host = call.Get<Behaviour>(0);
            call.Return(hasValue ? host.StartCoroutine(name, value) : host.StartCoroutine(name));
            return;
        }
        var behaviour = (Behaviour)instance.CLRInstance;
        var method = FindInstanceMethod(instance.Type, name, hasValue ? 1 : 0) ?? throw new Exception(Messages.Redirection.MethodNotFound(name));
        var routine = (IEnumerator)call.Domain.Invoke(method, instance, hasValue ? new object?[] { value } : ConstMgr.NullObjects)!;
        var handle = behaviour.StartCoroutine(routine);
        _coroutineMap[(behaviour.GetInstanceID(), name)] = handle;
        call.Return(handle);
    }

    private static void StopCoroutine_8(ref RedirectionCall call)
    {
        var name = call.Get<string>(1);
        var instance = call.GetInstance(0);
        var behaviour = instance != null ? (Behaviour)instance.CLRInstance : call.Get<Behaviour>(0);
        if (instance == null) { behaviour.StopCoroutine(name); return; }
        if (_coroutineMap.TryGetValue((behaviour.GetInstanceID(), name), out var handle)) behaviour.StopCoroutine(handle);
    }

    private static CorrinMethod? FindInstanceMethod(CorrinType type, string name, int paramCount)
    {
        var m = type.GetMethod(name, paramCount);
        return m is { IsStatic: false } ? m : null;
    }

    // ---- delayed calls -----------------------------------------------------------------------

    /// <summary>The first method of that name on the interpreted class or its interpreted bases, any visibility and parameter count.</summary>
    private static CorrinMethod? FindByName(CorrinType type, string name)
    {
        for (var t = type; t != null && !t.IsHost; t = t.BaseType)
            foreach (var m in t.Methods)
                if (m.Name == name && !m.IsConstructor) return m;
        return null;
    }

    private static void Invoke_1(ref RedirectionCall call)
    {
        var name = call.Get<string>(1);
        float delay = call.GetFloat(2);
        var instance = call.GetInstance(0);
        var method = instance == null ? null : FindByName(instance.Type, name);
        if (method == null || method.ParameterCount != 0)
        {
            call.Get<Behaviour>(0).Invoke(name, delay);
            return;
        }
        var source = new CancellationTokenSource();
        _invokeTokens[method] = source;
        DoInvoke(instance!, method, delay, Tools.GetSceneObject(instance)).Forget();
    }

    private static void InvokeRepeating_2(ref RedirectionCall call)
    {
        var name = call.Get<string>(1);
        float delay = call.GetFloat(2), interval = call.GetFloat(3);
        var instance = call.GetInstance(0);
        var method = instance == null ? null : FindByName(instance.Type, name);
        if (method == null || method.ParameterCount != 0)
        {
            call.Get<Behaviour>(0).InvokeRepeating(name, delay, interval);
            return;
        }
        _invokeRepeatingTokens[method] = new CancellationTokenSource();
        DoInvokeRepeating(instance!, method, delay, interval, Tools.GetSceneObject(instance)).Forget();
    }

    private static void CancelInvoke_3(ref RedirectionCall call)
    {
        var instance = call.GetInstance(0);
        HostBehaviour(ref call, instance)?.CancelInvoke();
        if (instance == null) return;
        foreach (var m in AllMethods(instance.Type)) Cancel(m);
    }

    private static void CancelInvoke_4(ref RedirectionCall call)
    {
        var name = call.Get<string>(1);
        var instance = call.GetInstance(0);
        var method = instance == null ? null : FindByName(instance.Type, name);
        if (method == null) HostBehaviour(ref call, instance)?.CancelInvoke(name);
        else Cancel(method);
    }

    private static void IsInvoking_5(ref RedirectionCall call)
    {
        var instance = call.GetInstance(0);
        if (HostBehaviour(ref call, instance)?.IsInvoking() == true) { call.ReturnBool(true); return; }
        call.ReturnBool(instance != null && AllMethods(instance.Type).Any(Pending));
    }

    private static void IsInvoking_6(ref RedirectionCall call)
    {
        var name = call.Get<string>(1);
        var instance = call.GetInstance(0);
        if (HostBehaviour(ref call, instance)?.IsInvoking(name) == true) { call.ReturnBool(true); return; }
        var method = instance == null ? null : FindByName(instance.Type, name);
        call.ReturnBool(method != null && Pending(method));
    }

    /// <summary>The engine behaviour of the receiver: the interpreted instance's adaptor, or the host behaviour itself.</summary>
    private static Behaviour? HostBehaviour(ref RedirectionCall call, CorrinObject? instance) =>
        instance != null ? instance.CLRInstance as Behaviour : call.GetObject(0) as Behaviour;

    private static IEnumerable<CorrinMethod> AllMethods(CorrinType type)
    {
        for (var t = type; t != null && !t.IsHost; t = t.BaseType)
            foreach (var m in t.Methods) yield return m;
    }

    private static void Cancel(CorrinMethod method)
    {
        if (_invokeTokens.TryGetValue(method, out var once)) once.Cancel();
        if (_invokeRepeatingTokens.TryGetValue(method, out var repeating)) repeating.Cancel();
    }

    private static bool Pending(CorrinMethod method) =>
        _invokeTokens.TryGetValue(method, out var once) && !once.IsCancellationRequested
        || _invokeRepeatingTokens.TryGetValue(method, out var repeating) && !repeating.IsCancellationRequested;

    /// <summary>
    /// Waits <paramref name="seconds"/> of scaled real time (a paused engine stops the clock from counting down),
    /// polling every millisecond; ends early, without error, when cancelled or when the scene object is gone.
    /// </summary>
    public static async HTask Wait(float seconds, CancellationToken cancellation, SceneObject? sceneObject)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            while (true)
            {
                if (cancellation.IsCancellationRequested || EngineObject.IsMissing(sceneObject)) return;
                float scale = Time.timeScale;
                if (scale != 0f && watch.ElapsedMilliseconds >= seconds * 1000f / scale) return;
                await TimeMgr.Delay(1);
            }
        }
        finally
        {
            watch.Stop();
        }
    }

    /// <summary>Calls the method once after the delay, on the main thread, unless cancelled or its object went away.</summary>
    public static async HTask DoInvoke(CorrinObject instance, CorrinMethod method, float delay, SceneObject? sceneObject)
    {
        if (delay > 0f && _invokeTokens.TryGetValue(method, out var waiting)) await Wait(delay, waiting.Token, sceneObject);
        if (!_invokeTokens.TryGetValue(method, out var source) || source.IsCancellationRequested)
        {
            _invokeTokens.Remove(method);
            return;
        }
        try
        {
            if (EngineObject.IsMissing(sceneObject)) throw new MissingObjectException(nameof(SceneObject), instance.Type.FullName);
            var domain = instance.Domain;
            Loom.QueueOnMainThread(() => domain.Invoke(method, instance, ConstMgr.NullObjects));
            _invokeTokens.Remove(method);
        }
        catch (MissingObjectException)
        {
            source.Cancel();
        }
    }

    /// <summary>
    /// Calls the method after the delay and then every interval, on the main thread, until cancelled; a gone scene
    /// object cancels it. An interval of 0 or less calls it once (a repeating call must not spin without waiting).
    /// </summary>
    public static async HTask DoInvokeRepeating(CorrinObject instance, CorrinMethod method, float delay, float interval, SceneObject? sceneObject)
    {
        if (delay > 0f && _invokeRepeatingTokens.TryGetValue(method, out var waiting)) await Wait(delay, waiting.Token, sceneObject);
        var domain = instance.Domain;
        while (true)
        {
            if (!_invokeRepeatingTokens.TryGetValue(method, out var source) || source.IsCancellationRequested)
            {
                _invokeRepeatingTokens.Remove(method);
                return;
            }
            if (!EngineObject.IsMissing(sceneObject)) Loom.QueueOnMainThread(() => domain.Invoke(method, instance, ConstMgr.NullObjects));
            else source.Cancel();
            if (interval <= 0f)
            {
                _invokeRepeatingTokens.Remove(method);
                return;
            }
            await Wait(interval, source.Token, sceneObject);
        }
    }
}
