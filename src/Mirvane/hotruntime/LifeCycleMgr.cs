using System.Reflection;
using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Player;

namespace Mirvane.Core;

/// <summary>
/// Runs the lifecycle methods of interpreted objects and per-frame tasks. The engine calls it every physics
/// step (<c>FixedUpdate</c>), every frame (<c>Update</c>) and after the frame's per-frame work
/// (<c>LateUpdate</c>). An object's creation item runs in the late phase of the frame it was registered in,
/// its first-frame item in the late phase of the next frame, and its kept items from the frame after that;
/// objects whose scene object is inactive are skipped. Main thread only.
/// </summary>
public sealed partial class LifeCycleMgr : Behaviour
{
    /// <summary>Name of the manager's scene object.</summary>
    public const string ObjectName = "LifeCycleMgr";

    private const int InitialCapacity = 100;
    private static readonly Func<bool> Always = static () => true;

    private static LifeCycleMgr? _instance;

    // Objects are told apart by identity: interpreted classes may override Equals and GetHashCode.
    private readonly List<object> _instances = new(InitialCapacity);
    private readonly HashSet<object> _instanceSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<LifeCycleItem> _awakeItems = new(InitialCapacity);
    private readonly List<LifeCycleItem> _startItems = new(InitialCapacity);
    private readonly List<LifeCycleItem> _fixedUpdateItems = new(InitialCapacity);
    private readonly List<LifeCycleItem> _updateItems = new(InitialCapacity);
    private readonly List<LifeCycleItem> _lateUpdateItems = new(InitialCapacity);
    private readonly HashSet<object> _awakeObjs = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> _startObjs = new(ReferenceEqualityComparer.Instance);
    // Lists under a walk, and those among them that lost items during it (compacted when the walk ends).
    private readonly Dictionary<List<LifeCycleItem>, int> _walking = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<List<LifeCycleItem>> _needsCompaction = new(ReferenceEqualityComparer.Instance);
    // Walkers of runs of interpreted items, one per nesting level of walks (a method may start another walk).
    private readonly Stack<ItemWalk> _idleWalks = new();
    // What the manager keeps beside each of its kept lists (see KeptIndex).
    private readonly Dictionary<List<LifeCycleItem>, KeptIndex> _kept = new(ReferenceEqualityComparer.Instance);
    private Func<object?, bool> _ignoreWithoutInInstancesFunc = null!;
    private Func<object?, bool> _ignoreWithInInstancesFunc = null!;

    static LifeCycleMgr()
    {
        // An engine reset forgets every object; the manager goes with them.
        Engine.Resetting += () => _instance = null;
        // Walks running on remembered answers by object drop them as soon as any object's activity changes.
        SceneObject.ActivityChanged += static () => _instance?.ForgetRemembered();
    }

    /// <summary>The live manager, or null before <see cref="Initialize"/> (or after its object was destroyed).</summary>
    public static LifeCycleMgr? Instance => IsMissing(_instance) ? null : _instance;

    /// <summary>Creates the manager on its own scene object, kept across scene loads, unless one is live.</summary>
    public static void Initialize()
    {
        if (Instance != null) return;
        var holder = new SceneObject(ObjectName);
        _instance = holder.AddComponent<LifeCycleMgr>();
        DontDestroyOnLoad(holder);
    }

    private void Awake()
    {
        if (Instance != null && Instance != this)
        {
            DestroyImmediate(this);
            return;
        }
        _ignoreWithoutInInstancesFunc = obj => obj != null && (_instanceSet.Contains(obj) || _awakeObjs.Contains(obj) || _startObjs.Contains(obj));
        _ignoreWithInInstancesFunc = obj => obj != null && (_awakeObjs.Contains(obj) || _startObjs.Contains(obj));
    }

    // ---- registration ------------------------------------------------------------------------

    /// <summary>A creation item: runs once, in the next late phase; the object is pending until then.</summary>
    public void AddAwakeItem(object instance, MethodInfo? method)
    {
        _awakeItems.Add(new LifeCycleItem(instance, ActionOf(instance, method), Always));
        _awakeObjs.Add(instance);
    }

    /// <summary>A first-frame item: runs once, in the late phase after the object's creation item.</summary>
    public void AddStartItem(object instance, MethodInfo? method)
    {
        _startItems.Add(new LifeCycleItem(instance, ActionOf(instance, method), Always));
        _startObjs.Add(instance);
    }

    /// <summary>A physics-step item, run while the instance's scene object is active in the hierarchy.</summary>
    public void AddFixedUpdateItem(object instance, MethodInfo? method) => Keep(_fixedUpdateItems, ObjectItem(instance, method, null));

    /// <summary>A physics-step item, run while <paramref name="parent"/> is active in the hierarchy.</summary>
    public void AddFixedUpdateItem(object instance, MethodInfo? method, SceneObject parent) => Keep(_fixedUpdateItems, ObjectItem(instance, method, parent));

    /// <summary>A per-frame item, run while the instance's scene object is active in the hierarchy.</summary>
    public void AddUpdateItem(object instance, MethodInfo? method) => Keep(_updateItems, ObjectItem(instance, method, null));

    /// <summary>A per-frame item, run while <paramref name="parent"/> is active in the hierarchy.</summary>
    public void AddUpdateItem(object instance, MethodInfo? method, SceneObject parent) => Keep(_updateItems, ObjectItem(instance, method, parent));

    /// <summary>A late item, run while the instance's scene object is active in the hierarchy.</summary>
    public void AddLateUpdateItem(object instance, MethodInfo? method) => Keep(_lateUpdateItems, ObjectItem(instance, method, null));

    /// <summary>A late item, run while <paramref name="parent"/> is active in the hierarchy.</summary>
    public void AddLateUpdateItem(object instance, MethodInfo? method, SceneObject parent) => Keep(_lateUpdateItems, ObjectItem(instance, method, parent));

    private void Keep(List<LifeCycleItem> items, LifeCycleItem item)
    {
        items.Add(item);
        if (!_kept.TryGetValue(items, out var index)) _kept[items] = index = new KeptIndex();
        if (item.Action != null) index.Runnable++;
        if (item.ItemInstance is { } owner)
        {
            if (!index.ByInstance.TryGetValue(owner, out var own)) index.ByInstance[owner] = own = new List<LifeCycleItem>(1);
            own.Add(item);
        }
    }

    // A pass over a kept list in which no item has anything to run (no behaviour has "LateUpdate", say) would only
    // reach each item and skip it: it is left out.
    private bool NothingToRun(List<LifeCycleItem> items) => _kept.TryGetValue(items, out var index) && index.Runnable == 0;

    /// <summary>
    /// Beside a kept list: how many of its items have an action (removed ones count until the list is compacted), and
    /// the listed items of each object or task id, so that removing an object's items (a scene's worth of objects
    /// going at once) does not scan the list for each.
    /// </summary>
    private sealed class KeptIndex
    {
        public int Runnable;
        public readonly PreparedItems Prepared = new();
        public readonly Dictionary<object, List<LifeCycleItem>> ByInstance = new(InstanceComparer.Instance);
    }

    // Objects match by identity (interpreted classes may override Equals); a task id matches the boxed id of the same value.
    private sealed class InstanceComparer : IEqualityComparer<object>
    {
        public static readonly InstanceComparer Instance = new();

        public new bool Equals(object? a, object? b) => ReferenceEquals(a, b) || a is Guid x && b is Guid y && x == y;

        public int GetHashCode(object o) => o is Guid id ? id.GetHashCode() : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(o);
    }

    /// <summary>A per-frame task, from the next per-frame pass on, until removed by its id.</summary>
    public Guid AddUpdateTask(Action action)
    {
        var id = Guid.NewGuid();
        Keep(_updateItems, new LifeCycleItem(id, action, Always));
        return id;
    }

    /// <summary>A per-frame task that runs on the frames its condition allows, until removed by its id.</summary>
    public Guid AddUpdateTask(Action action, Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        Guid id;
        do id = Guid.NewGuid(); while (HasTask(id));
        Keep(_updateItems, new LifeCycleItem(id, action, condition));
        return id;
    }

    // Removing takes an id out of the index with its items, so a listed id is one whose task is still there.
    private bool HasTask(Guid id) => _kept.TryGetValue(_updateItems, out var index) && index.ByInstance.ContainsKey(id);

    /// <summary>Removes the per-frame items of an object, or the task registered under an id.</summary>
    public void RemoveUpdateItem(object instance) => Remove(_updateItems, instance);

    /// <summary>Removes the late items of an object.</summary>
    public void RemoveLateUpdateItem(object instance) => Remove(_lateUpdateItems, instance);

    /// <summary>Removes the physics-step items of an object.</summary>
    public void RemoveFixedUpdateItem(object instance) => Remove(_fixedUpdateItems, instance);

    private void Remove(List<LifeCycleItem> items, object instance)
    {
        if (instance == null || !_kept.TryGetValue(items, out var index) || !index.ByInstance.Remove(instance, out var own)) return;
        bool any = false;
        foreach (var item in own)
        {
            if (item.Removed) continue;
            item.Removed = true;
            any = true;
        }
        // The list keeps its places until its next walk begins (or the running one ends), so no item after the
        // removed ones is skipped, and a scene's worth of objects going at once costs one compaction, not one each.
        if (any)
        {
            _removals++;
            ForgetRemembered();
            _needsCompaction.Add(items);
        }
    }

    private static LifeCycleItem ObjectItem(object instance, MethodInfo? method, SceneObject? parent)
    {
        Func<bool> condition = parent is null
            ? () => Tools.GetSceneObject(instance) is not { } owner || owner.activeInHierarchy
            : () => parent.activeInHierarchy;
        return new LifeCycleItem(instance, ActionOf(instance, method), condition, parent);
    }

    // An item without a method has nothing to run.
    private static Action? ActionOf(object instance, MethodInfo? method)
    {
        if (method == null) return null;
        // An interpreted method without parameters becomes a delegate bound to its instance: the interpreter's
        // direct entry, without the argument checks and array of a reflection call.
        if (method is CorrinMethodInfo { Method: { IsStatic: false, ParameterCount: 0 } } && instance is CorrinObject target)
            return (Action)method.CreateDelegate(typeof(Action), target);
        return () => method.Invoke(instance, ConstMgr.NullObjects);
    }

    // ---- passes ------------------------------------------------------------------------------

    /// <summary>
    /// Runs the items of one list that were there when the run started, in order: skipped when
    /// <paramref name="ignoreCondition"/> says so for its object or its own condition is false; an exception from
    /// an action is logged and the run goes on. With <paramref name="removeAfterInvoke"/> every item reached and
    /// not skipped leaves the list (also one without instance or action).
    /// </summary>
    public void ExecuteItems(List<LifeCycleItem> items, bool removeAfterInvoke, Func<object?, bool>? ignoreCondition)
    {
        ArgumentNullException.ThrowIfNull(items);
        lock (items)
        {
            bool nested = _walking.ContainsKey(items);
            if (!nested) Compact(items);
            int n = items.Count;
            if (n == 0 || !removeAfterInvoke && NothingToRun(items)) return;
            PreparedItems? prepared = null;
            // the removal count when the calls were prepared (-1: removed items may be listed from the start)
            int removalsAtPrepare = -1;
            _walking[items] = _walking.GetValueOrDefault(items) + 1;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var item = items[i];
                    if (!removeAfterInvoke && !item.Call.IsNone)
                    {
                        if (prepared == null)
                        {
                            (prepared, bool removedMayBeListed) = Prepare(items);
                            removalsAtPrepare = removedMayBeListed ? -1 : _removals;
                        }
                        int next = RunInterpreted(prepared, i, n, ignoreCondition, removalsAtPrepare);
                        if (next > i)
                        {
                            i = next - 1;
                            continue;
                        }
                    }
                    if (item.Removed) continue;
                    // A kept item with nothing to run would only be asked and skipped.
                    if (item.Action == null && !removeAfterInvoke) continue;
                    if (ignoreCondition != null && ignoreCondition(item.ItemInstance)) continue;
                    if (item.Parent is { } parent ? !parent.activeInHierarchy : !item.ExecuteCondition()) continue;
                    if (item.ItemInstance != null && item.Action != null)
                    {
                        try { item.Action(); }
                        catch (Exception e) { Hearth.Logging.Debug.LogException(Unwrap(e)); }
                    }
                    if (removeAfterInvoke)
                    {
                        item.Removed = true;
                        _removals++;
                        ForgetRemembered();
                        _needsCompaction.Add(items);
                    }
                }
            }
            finally
            {
                int depth = _walking[items] - 1;
                if (depth > 0) _walking[items] = depth;
                else
                {
                    _walking.Remove(items);
                    Compact(items);
                }
            }
        }
    }

    // The calls of a kept list are prepared beside it and brought up to date; any other list gets them made afresh.
    // Removed items stay listed until a compaction: in a kept list under a walk already, or in a list of the caller's.
    private (PreparedItems, bool removedMayBeListed) Prepare(List<LifeCycleItem> items)
    {
        if (!_kept.TryGetValue(items, out var index))
        {
            var made = new PreparedItems();
            made.CatchUp(items);
            return (made, true);
        }
        index.Prepared.CatchUp(items);
        return (index.Prepared, _needsCompaction.Contains(items));
    }

    /// <summary>
    /// Runs the interpreted items from <paramref name="from"/> on with one entry into the interpreter, as the loop
    /// of <see cref="ExecuteItems"/> would run them one by one (same checks, in the same order; an exception is logged
    /// and the next item goes on); answers the first item it left to that loop.
    /// </summary>
    private int RunInterpreted(PreparedItems prepared, int from, int count, Func<object?, bool>? ignoreCondition, int removalsAtPrepare)
    {
        var walk = _idleWalks.Count > 0 ? _idleWalks.Pop() : new ItemWalk(this);
        walk.Start(prepared, from, count, ignoreCondition, removalsAtPrepare);
        prepared.Walks++;
        _runningWalks.Add(walk);
        try
        {
            while (true)
            {
                try
                {
                    walk.Run();
                }
                catch (Exception e) when (walk.SkipTestFailure == null)
                {
                    // the item at the walk's position failed; the next run goes on after it
                    Hearth.Logging.Debug.LogException(Unwrap(e));
                    continue;
                }
                // a skip test that throws leaves the pass, as from the host loop
                walk.SkipTestFailure?.Throw();
                return walk.Position + 1;
            }
        }
        finally
        {
            _runningWalks.RemoveAt(_runningWalks.Count - 1);
            prepared.Walks--;
            walk.Clear();
            _idleWalks.Push(walk);
        }
    }

    // Removals made so far: a walk asks an item whether it was removed only once one was made during the walk
    // (or when its list may hold removed items from the start).
    private int _removals;

    // The walks running now, innermost last; those on remembered answers drop them at a removal or an activity change.
    private readonly List<ItemWalk> _runningWalks = [];

    private void ForgetRemembered()
    {
        foreach (var walk in _runningWalks) walk.ForgetAnswers();
    }

    /// <summary>
    /// Beside a list of items: the interpreted call of each (none for an item the host loop must take: a host task,
    /// an item with a condition of its own), its scene object, the item, and what the walk would do with it by its
    /// object alone (call it while active, pass over it while inactive, leave it to the host loop once gone), in the
    /// list's order, for the walk of <see cref="ItemWalk"/>. Brought up to date at the start of each walk: items added
    /// since the last one are appended, after a compaction it is filled anew, and the remembered answers are read again
    /// when any object's activity changed since they were read (<see cref="SceneObject.ActivityVersion"/>).
    /// </summary>
    private sealed class PreparedItems
    {
        public InterpretedCall[] Calls = [];
        public SceneObject?[] Parents = [];
        public LifeCycleItem[] Items = [];
        public CallAdmission[] ByObject = [];
        /// <summary>The activity version <see cref="ByObject"/> was read at.</summary>
        public int ReadAt;
        /// <summary>Walks going over the arrays now: their places must not change under them.</summary>
        public int Walks;
        private int _count;
        private bool _stale;

        /// <summary>The list lost items: fill anew at the next walk.</summary>
        public void Invalidate() => _stale = true;

        // Appending leaves the places a running walk reads; filling anew under one takes new arrays. Answers read
        // again in place are what a running walk would read from the objects themselves.
        public void CatchUp(List<LifeCycleItem> items)
        {
            if (_stale)
            {
                if (Walks > 0) (Calls, Parents, Items, ByObject) = ([], [], [], []);
                _count = 0;
                _stale = false;
            }
            int version = SceneObject.ActivityVersion;
            if (ReadAt != version)
            {
                for (int k = 0; k < _count; k++)
                {
                    if (k + ParentsAhead < _count) Prefetch(Parents[k + ParentsAhead]);
                    ByObject[k] = AdmissionOf(Parents[k]);
                }
                ReadAt = version;
            }
            int n = items.Count;
            if (_count >= n) return;
            if (Calls.Length < n)
            {
                int size = Math.Max(n, Calls.Length * 2);
                Array.Resize(ref Calls, size);
                Array.Resize(ref Parents, size);
                Array.Resize(ref Items, size);
                Array.Resize(ref ByObject, size);
            }
            for (int k = _count; k < n; k++)
            {
                var item = items[k];
                var parent = item.Call.IsNone ? null : item.Parent;
                Calls[k] = item.Call;
                Parents[k] = parent;
                Items[k] = item;
                ByObject[k] = AdmissionOf(parent);
            }
            _count = n;
        }

        // No scene object: the item is the host loop's (it has no call, or its object is gone and the loop reports it).
        public static CallAdmission AdmissionOf(SceneObject? parent) =>
            parent is null || !parent.IsAlive ? CallAdmission.Stop
            : parent.activeInHierarchy ? CallAdmission.Call
            : CallAdmission.Skip;
    }

    /// <summary>
    /// Admits the interpreted items of one walk in order, asking what the loop of <see cref="ExecuteItems"/> asks of
    /// each, and stops at the first item that loop must take itself (a host action, a condition of its own, an object
    /// that is gone, whose activity the loop asks and reports). While no object's activity changes, the answers
    /// remembered beside the list stand for the objects' own.
    /// </summary>
    private sealed class ItemWalk(LifeCycleMgr manager) : InterpretedCallSequence
    {
        private SceneObject?[] _parents = [];
        private LifeCycleItem[] _items = [];
        private CallAdmission[] _byObject = [];
        private int _count;
        private Func<object?, bool>? _ignore;
        // The manager's removal count when the list's calls were prepared for this pass (-1: ask every item; a host
        // task between two runs may remove items too), and the activity version the remembered answers were read at.
        private int _removalsAtPrepare, _readAt;

        public void Start(PreparedItems prepared, int from, int count, Func<object?, bool>? ignoreCondition, int removalsAtPrepare)
        {
            _parents = prepared.Parents;
            _items = prepared.Items;
            _byObject = prepared.ByObject;
            _readAt = prepared.ReadAt;
            _count = count;
            _ignore = ignoreCondition;
            _removalsAtPrepare = removalsAtPrepare;
            SkipTestFailure = null;
            Begin(prepared.Calls, from, count);
            // Nothing asked for each item while nothing changes: no skip test, no removal since the calls were
            // prepared, answers read at the current activity version. A change from here on makes the walk forget them.
            if (ignoreCondition == null && removalsAtPrepare == manager._removals && _readAt == SceneObject.ActivityVersion)
                Remember(_byObject);
        }

        public void ForgetAnswers() => Forget();

        public void Clear()
        {
            _parents = [];
            _items = [];
            _byObject = [];
            _ignore = null;
            Begin([], 0, 0);
        }

        protected override CallAdmission Admit(int index)
        {
            if (_removalsAtPrepare != manager._removals && _items[index].Removed) return CallAdmission.Skip;
            CallAdmission byObject;
            if (_readAt == SceneObject.ActivityVersion) byObject = _byObject[index];
            else
            {
                if (index + ParentsAhead < _count) Prefetch(_parents[index + ParentsAhead]);
                byObject = PreparedItems.AdmissionOf(_parents[index]);
            }
            if (byObject == CallAdmission.Stop) return CallAdmission.Stop;
            if (_ignore != null && Skipped(_items[index])) return SkipTestFailure != null ? CallAdmission.Stop : CallAdmission.Skip;
            return byObject;
        }

        /// <summary>A skip test's failure, kept to be thrown outside the interpreter (which would add its trace).</summary>
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? SkipTestFailure;

        private bool Skipped(LifeCycleItem item)
        {
            try { return _ignore!(item.ItemInstance); }
            catch (Exception e)
            {
                SkipTestFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
                return true;
            }
        }
    }

    // The scene objects lie scattered in memory: each would be a cache miss when reached. Reading them in order, the
    // one some items ahead (whose address the prepared array holds) is asked for, so it is at hand when reached.
    private const int ParentsAhead = 8;

    private static unsafe void Prefetch(object? o)
    {
        if (o != null && System.Runtime.Intrinsics.X86.Sse.IsSupported)
            System.Runtime.Intrinsics.X86.Sse.Prefetch0((void*)System.Runtime.CompilerServices.Unsafe.As<object, nint>(ref o));
    }

    private void Compact(List<LifeCycleItem> items)
    {
        if (!_needsCompaction.Remove(items)) return;
        int runnableGone = 0;
        foreach (var item in items)
            if (item.Removed && item.Action != null) runnableGone++;
        items.RemoveAll(static i => i.Removed);
        if (!_kept.TryGetValue(items, out var index)) return;
        index.Runnable -= runnableGone;
        index.Prepared.Invalidate();
    }

    private static Exception Unwrap(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;

    // The skip test of a pass follows whether any object is held back at the moment it starts; with nothing
    // held back or pending both would skip nothing, and the pass asks none.
    private Func<object?, bool>? SkipTest =>
        _instances.Count > 0 ? _ignoreWithoutInInstancesFunc
        : _awakeObjs.Count > 0 || _startObjs.Count > 0 ? _ignoreWithInInstancesFunc
        : null;

    private void FixedUpdate() => ExecuteItems(_fixedUpdateItems, false, SkipTest);

    private void Update()
    {
        ExecuteItems(_updateItems, false, SkipTest);
        _instances.Clear();
        _instanceSet.Clear();
    }

    private void LateUpdate()
    {
        if (_awakeItems.Count > 0)
        {
            foreach (var item in _awakeItems) HoldBack(item.ItemInstance);
            ExecuteItems(_awakeItems, true, null);
            lock (_awakeObjs) _awakeObjs.ExceptWith(_instances);
        }
        if (_startItems.Count > 0)
        {
            if (_instances.Count > 0)
            {
                // Objects created in this late phase keep their first-frame item for the next one.
                ExecuteItems(_startItems, true, obj => obj != null && _instanceSet.Contains(obj));
            }
            else
            {
                ExecuteItems(_startItems, true, null);
            }
            foreach (var item in _startItems) HoldBack(item.ItemInstance);
            lock (_startObjs) _startObjs.ExceptWith(_instances);
        }
        ExecuteItems(_lateUpdateItems, false, SkipTest);
    }

    private void HoldBack(object? obj)
    {
        if (obj != null && _instanceSet.Add(obj)) _instances.Add(obj);
    }
}
