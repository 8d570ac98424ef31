using System.Collections;
using Hearth.Scenes;

namespace Hearth.Core;

/// <summary>
/// The one place that owns the order of behaviour callbacks.
/// <list type="bullet">
/// <item>Entering (an object becomes active in the hierarchy, or a behaviour is added to one):
/// parent before children, components in order; per behaviour "Awake" once, then "OnEnable" when enabled.</item>
/// <item>"Start" once, before the behaviour's first per-frame call: at the start pass that comes
/// next (at the frame's start, after each physics step, and before the late updates).</item>
/// <item>Per frame: physics steps ("FixedUpdate"), "Update", delayed calls and routines, "LateUpdate";
/// each phase in registration order (the order in which behaviours were enabled).</item>
/// <item>Leaving (deactivation, disabling, destruction): children before the parent, components in
/// reverse order; "OnDisable" for enabled ones, and on destruction "OnDestroy" for awoken ones.</item>
/// <item>Deferred destruction is queued by instance id and flushed at the end of the frame.</item>
/// </list>
/// </summary>
internal static class Lifecycle
{
    internal static readonly BehaviourList FixedUpdates = new();
    internal static readonly BehaviourList Updates = new();
    internal static readonly BehaviourList LateUpdates = new();
    private static readonly List<(Behaviour Behaviour, int Registration)> s_pendingStarts = new();
    private static readonly List<EngineObject> s_destroyQueue = new();
    private static readonly HashSet<int> s_destroyQueued = new();
    private static readonly List<(EngineObject Target, double DueTime)> s_delayedDestroys = new();

    // ---- entering and leaving ----------------------------------------------------------------

    /// <summary>
    /// Brings the cached active-in-hierarchy state of <paramref name="root"/> and its descendants up
    /// to date and delivers the callbacks of every change: first all leaving, then all entering.
    /// </summary>
    internal static void Refresh(SceneObject root)
    {
        var objects = Hierarchy.DepthFirstList(root);

        // Leaving: clear the flags top-down, then deliver children-first in reverse.
        List<SceneObject>? leaving = null;
        foreach (var obj in objects)
        {
            if (obj._activeInHierarchy && !ShouldBeActive(obj))
            {
                obj._activeInHierarchy = false;
                SceneObject.NoteActivityChange();
                (leaving ??= new()).Add(obj);
            }
        }
        if (leaving != null)
        {
            for (int i = leaving.Count - 1; i >= 0; i--)
            {
                // A disable callback further down may have activated this object again (and entered
                // it, finding its behaviours still enabled); then it stays as it is.
                if (leaving[i]._activeInHierarchy) continue;
                Leave(leaving[i], destroying: false);
            }
        }

        // Entering: parent first; the state is checked again at each object because a callback may
        // have changed it.
        foreach (var obj in objects)
        {
            if (obj.IsDestroyed || obj._activeInHierarchy || !ShouldBeActive(obj)) continue;
            obj._activeInHierarchy = true;
            SceneObject.NoteActivityChange();
            Enter(obj);
        }
    }

    private static bool ShouldBeActive(SceneObject obj)
    {
        if (obj.IsDestroyed || obj._destroying || !obj._activeSelf) return false;
        var parent = obj.transform._parent;
        if (parent != null) return parent._owner!._activeInHierarchy;
        return obj._scene != null && obj._scene.IsLoaded;
    }

    private static void Enter(SceneObject obj)
    {
        var components = obj._components.ToArray();
        foreach (var c in components)
        {
            if (!obj._activeInHierarchy) return;
            if (c is Behaviour b && !b.IsDestroyed) EnterBehaviour(b);
        }
    }

    private static void EnterBehaviour(Behaviour b)
    {
        if (!b._awoken)
        {
            b._awoken = true;
            var awake = b.Callbacks.Awake;
            if (awake != null) Call(awake, b);
        }
        if (b.IsDestroyed || !b._owner!._activeInHierarchy) return;
        if (b._enabled && !b._enableDelivered) Enable(b);
    }

    private static void Enable(Behaviour b)
    {
        b._enableDelivered = true;
        b._registration++;
        var cb = b.Callbacks;
        if (cb.FixedUpdate != null) FixedUpdates.Add(b, cb.FixedUpdate);
        if (cb.Update != null) Updates.Add(b, cb.Update);
        if (cb.LateUpdate != null) LateUpdates.Add(b, cb.LateUpdate);
        if (!b._started && (cb.Start != null || cb.StartRoutine != null)) s_pendingStarts.Add((b, b._registration));
        else b._started = true;
        if (cb.OnEnable != null) Call(cb.OnEnable, b);
    }

    private static void Disable(Behaviour b)
    {
        StopFrameCalls(b);
        if (b.Callbacks.OnDisable is { } onDisable) Call(onDisable, b);
    }

    // The behaviour's per-frame entries go stale (their lists drop them), and so does a start still pending under the
    // old registration.
    private static void StopFrameCalls(Behaviour b)
    {
        b._enableDelivered = false;
        b._registration++;
        var cb = b.Callbacks;
        if (cb.FixedUpdate != null) FixedUpdates.MarkStale();
        if (cb.Update != null) Updates.MarkStale();
        if (cb.LateUpdate != null) LateUpdates.MarkStale();
    }

    private static void Leave(SceneObject obj, bool destroying)
    {
        // A snapshot: disable callbacks may add or destroy components of the object.
        var components = obj._components.ToArray();
        for (int i = components.Length - 1; i >= 0; i--)
        {
            if (components[i] is Behaviour b && !b.IsDestroyed)
            {
                if (b._enableDelivered) Disable(b);
                // Routines belong to the active object; they end when it leaves the hierarchy.
                if (!destroying) RoutineScheduler.StopAll(b);
            }
        }
    }

    internal static void ComponentAdded(Component component)
    {
        if (component is Behaviour b && component._owner!._activeInHierarchy) EnterBehaviour(b);
    }

    internal static void EnabledChanged(Behaviour b)
    {
        if (b._owner == null || !b._owner._activeInHierarchy || !b._awoken || b._destroying) return;
        if (b._enabled && !b._enableDelivered) Enable(b);
        else if (!b._enabled && b._enableDelivered) Disable(b);
    }

    // ---- frame phases ------------------------------------------------------------------------

    /// <summary>Runs "Start" for behaviours enabled since the last pass, in enabling order.</summary>
    internal static void RunStarts()
    {
        if (s_pendingStarts.Count == 0) return;
        var batch = s_pendingStarts.ToArray();
        s_pendingStarts.Clear();
        foreach (var (b, registration) in batch)
        {
            // A behaviour disabled before its start gets it when it is enabled again.
            if (b._started || !b._enableDelivered || b._registration != registration) continue;
            b._started = true;
            var cb = b.Callbacks;
            if (cb.Start != null) Call(cb.Start, b);
            else if (cb.StartRoutine != null)
            {
                IEnumerator? routine = null;
                try { routine = cb.StartRoutine(b); }
                catch (Exception e) { ReportCallbackError(e, b); }
                if (routine != null && !b.IsDestroyed) RoutineScheduler.Start(b, routine, "Start");
            }
        }
    }

    internal static void RunFixedUpdate() => FixedUpdates.Walk();
    internal static void RunUpdate() => Updates.Walk();
    internal static void RunLateUpdate() => LateUpdates.Walk();

    /// <summary>Delivers an application notification to every awoken behaviour on an active object, in engine order.</summary>
    internal static void NotifyApplication(Func<BehaviourCallbacks, bool> has, Action<BehaviourCallbacks, Behaviour> deliver)
    {
        foreach (var obj in SceneSearch.AllObjectsInEngineOrder())
        {
            if (!obj._activeInHierarchy) continue;
            foreach (var c in obj._components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed || !b._awoken) continue;
                var cb = b.Callbacks;
                if (!has(cb)) continue;
                try { deliver(cb, b); }
                catch (Exception e) { ReportCallbackError(e, b); }
            }
        }
    }

    /// <summary>
    /// Calls one hierarchy notification on the awoken behaviours of active objects: of
    /// <paramref name="obj"/> alone, or of it and all its descendants.
    /// </summary>
    internal static void NotifyHierarchy(SceneObject obj, bool withDescendants, Func<BehaviourCallbacks, Action<Behaviour>?> pick)
    {
        var objects = withDescendants ? Hierarchy.DepthFirstList(obj) : [obj];
        foreach (var o in objects)
        {
            if (!o._activeInHierarchy) continue;
            foreach (var c in o._components.ToArray())
            {
                if (c is not Behaviour b || b.IsDestroyed || !b._awoken) continue;
                var callback = pick(b.Callbacks);
                if (callback != null) Call(callback, b);
            }
        }
    }

    // ---- forwarded events --------------------------------------------------------------------

    /// <summary>
    /// Delivers a forwarded engine event to one behaviour: awoken, on an active object, and enabled
    /// unless the event reaches disabled behaviours too. True when its handler was called (a
    /// handler that throws is reported and still counts).
    /// </summary>
    internal static bool DeliverEngineEvent(Behaviour b, string eventName, object?[] args)
    {
        if (b.IsDestroyed || !b._awoken || b._owner == null || !b._owner._activeInHierarchy) return false;
        if (!b._enabled && !EngineEvents.ReachesDisabled(eventName)) return false;
        var handler = EngineEvents.HandlerFor(b.GetType(), eventName, args);
        if (handler == null) return false;
        try { handler.Invoke(b, args.Length == 0 ? null : args); }
        catch (System.Reflection.TargetInvocationException e) { ReportCallbackError(e, b); }
        return true;
    }

    // ---- destruction -------------------------------------------------------------------------

    internal static void QueueDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            s_delayedDestroys.Add((target, Time.timeAsDouble + delay));
            return;
        }
        if (s_destroyQueued.Add(target.GetInstanceID())) s_destroyQueue.Add(target);
    }

    /// <summary>True when the object waits in the end-of-frame destroy queue.</summary>
    internal static bool IsQueuedForDestroy(EngineObject target) => s_destroyQueued.Contains(target.GetInstanceID());

    /// <summary>
    /// Destroys everything queued for this frame, including what the destroy callbacks queue in
    /// turn, and moves delayed destroys that came due into the queue first.
    /// </summary>
    internal static void FlushDestroyed()
    {
        if (s_delayedDestroys.Count > 0)
        {
            double now = Time.timeAsDouble;
            var due = s_delayedDestroys.Where(d => d.DueTime <= now).ToList();
            s_delayedDestroys.RemoveAll(d => d.DueTime <= now);
            foreach (var d in due) QueueDestroy(d.Target, 0f);
        }
        // Bounded so that an object that keeps queueing new destroys cannot stall the frame.
        for (int round = 0; round < 16 && s_destroyQueue.Count > 0; round++)
        {
            var batch = s_destroyQueue.ToArray();
            s_destroyQueue.Clear();
            s_destroyQueued.Clear();
            foreach (var target in batch)
            {
                if (target.IsDestroyed) continue;
                try { target.DestroyNow(); }
                catch (Exception e) { ReportError(e, null); }
            }
        }
    }

    internal static void DestroySceneObject(SceneObject root)
    {
        if (root.IsDestroyed || root._destroying) return;
        var objects = Hierarchy.DepthFirstList(root);
        foreach (var obj in objects) obj._destroying = true;

        // Disable everything first, children first; then destroy callbacks in the same order. The
        // flags go first, as when deactivating, so that a disable callback cannot enable anything again.
        var active = objects.Where(o => o._activeInHierarchy).ToList();
        foreach (var obj in active) obj._activeInHierarchy = false;
        SceneObject.NoteActivityChange();
        for (int i = active.Count - 1; i >= 0; i--) Leave(active[i], destroying: true);
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var components = objects[i]._components.ToArray();
            for (int j = components.Length - 1; j >= 0; j--)
                if (components[j] is Behaviour b && !b.IsDestroyed) DestroyCallback(b);
        }

        Hierarchy.Detach(root);
        foreach (var obj in objects)
        {
            foreach (var c in obj._components) MarkDestroyed(c);
            obj.IsDestroyed = true;
        }
        SceneObject.NoteActivityChange();
    }

    internal static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed) return;
        var owner = component._owner;
        if (component is Behaviour b)
        {
            if (b._destroying) return;
            b._destroying = true;
            if (b._enableDelivered) Disable(b);
            DestroyCallback(b);
        }
        owner?._components.Remove(component);
        MarkDestroyed(component);
    }

    private static void DestroyCallback(Behaviour b)
    {
        // Marked first, so that a destroy of the behaviour from its own callback does not call it again.
        b._destroying = true;
        if (!b._awoken) return;
        var cb = b.Callbacks.OnDestroy;
        if (cb != null) Call(cb, b);
    }

    private static void MarkDestroyed(Component c)
    {
        if (c is Behaviour b)
        {
            if (b._enableDelivered) StopFrameCalls(b);
            RoutineScheduler.StopAll(b);
            DelayedCalls.Cancel(b, null);
        }
        c.IsDestroyed = true;
    }

    // ---- errors and reset --------------------------------------------------------------------

    private static void Call(Action<Behaviour> callback, Behaviour b)
    {
        try { callback(b); }
        catch (Exception e) { ReportCallbackError(e, b); }
    }

    /// <summary>A callback that throws is logged with its behaviour as context; the frame goes on.</summary>
    internal static void ReportCallbackError(Exception e, Behaviour b)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        ReportError(e, b.IsDestroyed ? null : b);
    }

    /// <summary>
    /// Logs an exception the engine caught so that the frame can go on (from a callback, a
    /// notification, a drawer, a queued action).
    /// </summary>
    internal static void ReportError(Exception e, EngineObject? context)
    {
        // When the installed log handler fails too, both go to standard error rather than out of the frame loop.
        try { Logging.Debug.LogException(e, context); }
        catch (Exception logFailure)
        {
            try { Console.Error.WriteLine($"{e}{Environment.NewLine}(the log handler failed too: {logFailure.GetType().Name}: {logFailure.Message})"); }
            catch (IOException) { }
        }
    }

    internal static void Reset()
    {
        FixedUpdates.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        s_pendingStarts.Clear();
        s_destroyQueue.Clear();
        s_destroyQueued.Clear();
        s_delayedDestroys.Clear();
    }
}
