/*
 * Compiles a small hot-update script, runs its static Scenario methods in the interpreter and
 * checks that the engine calls they make (adding and finding components, messages, routines, timed
 * calls, cloning, logging) act on interpreted classes as they would on host ones. A test makes
 * host objects with New, passes them in through Call, and unwraps what comes back with Hot to
 * compare interpreted instances. Effects are read from two places: the script's own static
 * Enemy.Log list, and the captured engine log. The world and the log capture are made on first use
 * and shared by the helpers within one test. Timed behaviour appears after the test steps frames
 * through the world.
 */
using Mirvane.TestSupport;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.Logging;
using Hearth.UI;
using Mirvane.Core;
using Mirvane.Tests.HotRuntime;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.Bridges;

/// <summary>
/// Test classes in one xUnit collection run one after another, which matters here because making a
/// world resets the engine.
/// </summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class RedirectionTests : IDisposable
{
    /// <summary>
    /// Details the expected values rest on: Hit has two overloads, so one message can log twice;
    /// Boss derives from Enemy, so searches for Enemy match it too; Blink never ends by itself;
    /// Count takes its limit as a boxed int; and Enemy, Boss and Chest write to the same static
    /// list.
    /// </summary>
    private const string Source = """
        using System.Collections;
        using Hearth.Core;
        using Hearth.UI;
        namespace HotUpdateScripts;
        public class Enemy : Behaviour
        {
            public static List<string> Log = new();
            public int Hp = 10;
            public List<int> Marks = new() { 1 };
            void Hit() => Log.Add(sceneObject.name + ".Hit");
            void Hit(object amount) => Log.Add(sceneObject.name + ".Hit " + amount);
            void Heal(int amount) => Log.Add("Heal " + amount);
            void Tick() => Log.Add("Tick@" + Time.frameCount);
            IEnumerator Blink() { while (true) { Log.Add("blink"); yield return null; } }
            IEnumerator Count(object n) { for (int i = 0; i < (int)n; i++) { Log.Add("count " + i); yield return null; } }
        }
        public class Boss : Enemy { }
        public class Chest : ExampleAPI
        {
            public string Loot = "gold";
            public override void ExampleMethod() => Mirvane.Core.Log.Print("chest opened");
            void Awake() => Enemy.Log.Add("chest.Awake");
            void Update() => Enemy.Log.Add("chest.Update");
        }
        public static class Scenario
        {
            public static object Add(SceneObject go) => go.AddComponent<Enemy>();
            public static object AddBoss(SceneObject go) => go.AddComponent(typeof(Boss));
            public static object AddNothing(SceneObject go) => go.AddComponent((Type)null);
            public static object AddChest(SceneObject go) => go.AddComponent<Chest>();
            public static object AddCamera(SceneObject go) => go.AddComponent<Camera>();
            public static object GetEnemy(SceneObject go) => go.GetComponent<Enemy>();
            public static object GetEnemyFromComponent(Component c) => c.GetComponent<Enemy>();
            public static object GetBoss(SceneObject go) => go.GetComponent<Boss>();
            public static object GetTransform(SceneObject go) => go.GetComponent<Transform>();
            public static int CountEnemies(SceneObject go) => go.GetComponents<Enemy>().Length;
            public static object ByName(SceneObject go, string name) => go.GetComponent(name);
            public static object InChildren(SceneObject go) => go.GetComponentInChildren<Boss>(true);
            public static int CountInChildren(SceneObject go) => go.GetComponentsInChildren<Enemy>().Length;
            public static object InParent(SceneObject go) => go.GetComponentInParent<Boss>();
            public static object GetNull() => ((SceneObject)null).GetComponent<Enemy>();
            public static int FindAll() => EngineObject.FindObjectsOfType<Enemy>().Length;
            public static object FindOne() => EngineObject.FindObjectOfType(typeof(Boss));
            public static void Send(SceneObject go, int form)
            {
                switch (form)
                {
                    case 0: go.SendMessage("Hit"); break;
                    case 1: go.SendMessage("Hit", 5); break;
                    case 2: go.SendMessage("Hit", SendMessageOptions.DontRequireReceiver); break;
                    case 3: go.SendMessage("Hit", 7, SendMessageOptions.DontRequireReceiver); break;
                }
            }
            public static void Upwards(SceneObject go) => go.SendMessageUpwards("Hit", SendMessageOptions.DontRequireReceiver);
            public static void Broadcast(SceneObject go) => go.BroadcastMessage("Hit", SendMessageOptions.DontRequireReceiver);
            public static void Say(string text) { Hearth.Logging.Debug.Log(text); Mirvane.Core.Log.PrintWarning(text); }
            public static object Start(Enemy e, string name) => e.StartCoroutine(name);
            public static object StartWith(Enemy e, string name, object value) => e.StartCoroutine(name, value);
            public static void Stop(Enemy e, string name) => e.StopCoroutine(name);
            public static object StartEnumerator(Enemy e, IEnumerator routine) => e.StartCoroutine(routine);
            public static void Invoke(Enemy e, string name, float delay) => e.Invoke(name, delay);
            public static void Repeat(Enemy e, string name, float delay, float interval) => e.InvokeRepeating(name, delay, interval);
            public static void Cancel(Enemy e, string name) { if (name == null) e.CancelInvoke(); else e.CancelInvoke(name); }
            public static bool IsInvoking(Enemy e, string name) => name == null ? e.IsInvoking() : e.IsInvoking(name);
            public static object Clone(Enemy e) => EngineObject.Instantiate(e);
            public static SceneObject CloneObject(SceneObject go, Transform parent) => EngineObject.Instantiate(go, parent);
            public static object CloneAt(SceneObject go) => EngineObject.Instantiate(go, new Vector3(1, 2, 3), Quaternion.identity);
            public static bool Nullable(bool? flag, uint? count) => flag.GetValueOrDefault() || count.GetValueOrDefault() > 0;
        }
        """;

    // Made on the test's own thread (the engine binds its main thread where it is created), not in the constructor.
    private BridgeWorld? _worldMade;
    /// <summary>
    /// The backing fields stay null until the properties below are read, which lets Dispose tell
    /// whether there is anything to release.
    /// </summary>
    private LogCapture? _logsMade;
    private BridgeWorld _world => _worldMade ??= new BridgeWorld(Source);
    private LogCapture _logs => _logsMade ??= new LogCapture();

    /// <summary>
    /// Reads the backing fields and not the properties; going through the properties would build a
    /// world or a capture during teardown just to dispose it.
    /// </summary>
    public void Dispose()
    {
        _logsMade?.Dispose();
        _worldMade?.Dispose();
    }

    /// <summary>
    /// The list object that the script itself appends to, so Log.Clear() in a test empties it for
    /// the script as well and later asserts see new entries alone.
    /// </summary>
    private List<string> Log => _world.Static<List<string>>("HotUpdateScripts.Enemy", "Log");

    /// <summary>
    /// Runs a static method of the script's Scenario class and hands back its result as a host
    /// object. Integers come back boxed, which is why tests compare them with Assert.Equal on
    /// objects.
    /// </summary>
    private object? Call(string method, params object?[] args)
    {
        // Touching the property starts the capture before the script runs; otherwise messages
        // written by this call would be missed when the test first looks at the log.
        _ = _logs;
        return _world.Call(method, args);
    }

    // The world comes first: making it resets the engine, which would destroy objects made before.
    private SceneObject New(string name)
    {
        _ = _world;
        _ = _logs;
        return new SceneObject(name);
    }

    /// <summary>
    /// Takes the interpreted instance out of a returned host object, so that Assert.Same compares
    /// script objects. A type without such an instance, like Camera or Transform, must be compared
    /// directly.
    /// </summary>
    private static CorrinObject Hot(object? value) => value.GetInterpretedInstance()!;

    [Fact]
    public void Components_are_added_in_every_form_and_found_by_type_and_name()
    {
        var go = New("orc");
        // Enemy goes on before Boss. The order matters below: a search for Enemy matches both and
        // is expected to give the one added first.
        var enemy = Hot(Call("Add", go));
        var boss = Hot(Call("AddBoss", go));
        Assert.IsType<Camera>(Call("AddCamera", go));

        Assert.Same(enemy, Hot(Call("GetEnemy", go)));
        Assert.Same(enemy, Hot(Call("GetEnemyFromComponent", go.transform)));
        Assert.Same(boss, Hot(Call("GetBoss", go)));
        Assert.Same(go.transform, Call("GetTransform", go));
        // One Enemy plus one Boss, which counts through its base class.
        Assert.Equal(2, Call("CountEnemies", go));
        // The name lookup takes the short class name without its namespace, and works for
        // interpreted and host types; an unknown name gives null and does not throw.
        Assert.Same(boss, Hot(Call("ByName", go, "Boss")));
        Assert.Same(go.GetComponent<Camera>(), Call("ByName", go, "Camera"));
        Assert.Null(Call("ByName", go, "Dragon"));
        Assert.Null(Call("GetBoss", New("empty")));
        // Assert.Throws wants the exact type, so the exception must leave the interpreter
        // unwrapped, both for a null receiver and for a null component type.
        Assert.Throws<NullReferenceException>(() => Call("GetNull"));
        Assert.Throws<NullReferenceException>(() => Call("AddNothing", go));
    }

    [Fact]
    public void An_interpreted_subclass_of_an_adapted_host_class_gets_that_adaptor_with_its_instance_set()
    {
        var go = New("room");
        var chest = Hot(Call("AddChest", go));
        // Single also proves that adding the chest made one adapter and not two.
        var adapter = Assert.Single(go.GetComponents<ProjectAdapter.ExampleAPIAdapter.Adapter>());

        Assert.Same(chest, adapter.ILInstance);
        Assert.Equal("gold", chest["Loot"]);
        // Called from the host side on the adapter; the message can appear only if the call is
        // passed on to the interpreted override.
        adapter.ExampleMethod();
        Assert.Contains(_logs.Messages, m => m.Text.Contains("chest opened"));
        _world.FramesUntil(() => Log.Contains("chest.Update"), timeoutMs: 2000);
        // Update may have run several times before the wait ended, so repeats are folded before
        // comparing.
        Assert.Equal(["chest.Awake", "chest.Update"], Log.Distinct());
    }

    [Fact]
    public void Components_are_found_in_children_and_parents_and_across_the_scene()
    {
        // Builds the chain root, child, hidden, with an Enemy on root and a Boss on the inactive
        // hidden object. The middle object stays without components of its own from the script.
        var root = New("root");
        var child = New("child");
        child.transform.SetParent(root.transform);
        var hidden = New("hidden");
        hidden.transform.SetParent(child.transform);
        // Switched off before the Boss is added, so the Boss starts its life on an inactive
        // object.
        hidden.SetActive(false);
        Call("Add", root);
        var boss = Hot(Call("AddBoss", hidden));

        // Scenario.InChildren passes true for inactive objects, which is how the hidden Boss is
        // reached.
        Assert.Same(boss, Hot(Call("InChildren", root)));
        // The Enemy on root and the Boss on the inactive object: this form counts inactive
        // children although the script passes no flag for them.
        Assert.Equal(2, Call("CountInChildren", root));
        // The upward search begins at the object itself, even an inactive one. From child it gives
        // null, as neither child nor root has a Boss and hidden lies below.
        Assert.Same(boss, Hot(Call("InParent", hidden)));
        Assert.Null(Call("InParent", child));
        Assert.Equal(1, Call("FindAll")); // active objects only
        // The scene-wide search skips the Boss until its object is switched on, after which the
        // same call finds it.
        Assert.Null(Call("FindOne"));
        hidden.SetActive(true);
        Assert.Same(boss, Hot(Call("FindOne")));
    }

    /// <summary>
    /// The number picks the case in Scenario.Send; the text lists the expected log entries in
    /// order, parted by a bar. With a value, both Hit overloads run, the one with a parameter
    /// first: form 1 gives "orc.Hit 5" and then "orc.Hit".
    /// </summary>
    public static TheoryData<int, string> MessageForms => new() { { 0, "orc.Hit" }, { 1, "orc.Hit 5|orc.Hit" }, { 2, "orc.Hit" }, { 3, "orc.Hit 7|orc.Hit" } };

    [Theory]
    [MemberData(nameof(MessageForms))]
    public void Messages_reach_interpreted_receivers_in_every_form(int form, string expected)
    {
        var go = New("orc");
        Call("Add", go);
        Call("Send", go, form);
        // Compares the whole list, so a missing, extra or reordered call fails.
        Assert.Equal(expected.Split('|'), Log);
    }

    [Fact]
    public void Upward_and_broadcast_messages_walk_ancestors_and_descendants()
    {
        var root = New("root");
        var child = New("child");
        child.transform.SetParent(root.transform);
        Call("Add", root);
        Call("Add", child);

        Call("Upwards", root); // no parent: once
        Assert.Equal(["root.Hit"], Log);
        Log.Clear();
        // The sender comes first and its parent after it, so the order of the two entries is part
        // of the check.
        Call("Upwards", child);
        Assert.Equal(["child.Hit", "root.Hit"], Log);
        Log.Clear();
        Call("Broadcast", root); // the object itself twice, the child once
        Assert.Equal(["root.Hit", "root.Hit", "child.Hit"], Log);
        Log.Clear();
        // Form 2 sends without requiring a receiver; an inactive object gets nothing, and the list
        // cleared just before must stay empty.
        root.SetActive(false);
        Call("Send", root, 2);
        Assert.Empty(Log);
    }

    [Fact]
    public void Interpreted_log_calls_carry_the_interpreted_stack_trace()
    {
        Call("Say", "x");
        // Say writes the same text through the engine's log and through the project's warning, so
        // the entries are told apart by type.
        var info = _logs.Messages.First(m => m.Type == LogType.Log).Text;
        var warning = _logs.Messages.First(m => m.Type == LogType.Warning).Text;
        Assert.StartsWith("x\n\n==========Corrin StackTrace==========\n", info);
        Assert.Contains("HotUpdateScripts.Scenario.Say", info);
        // The full name is needed because plain Log means this class's list property. The warning
        // prefix comes before the text, and the trace follows after a blank line.
        Assert.StartsWith(Mirvane.Core.Log.WarningPrefix + "x\n\n==========Corrin StackTrace==========\n", warning);
    }

    [Fact]
    public void Routines_start_by_name_and_enumerator_and_stop_by_name()
    {
        var go = New("orc");
        var enemy = Call("Add", go);
        // A missing routine is reported as a plain Exception; a derived type would fail this
        // check.
        var e = Assert.Throws<Exception>(() => Call("Start", enemy, "Missing"));
        Assert.Equal(Messages.Redirection.MethodNotFound("Missing"), e.Message);

        Call("Start", enemy, "Blink");
        Call("Start", enemy, "Blink");
        Call("Stop", enemy, "Blink"); // stops the second only
        // Drops what was logged while starting. Over the next two frames one running Blink gives
        // two entries; two would give four and none would give nothing.
        Log.Clear();
        _world.Frames(2);
        Assert.Equal(["blink", "blink"], Log);

        Log.Clear();
        // The first step runs inside the start call, hence "count 0" before any frame. Then frame
        // 1 gives "blink" and "count 1", and in frames 2 and 3 Count has reached its limit of 2,
        // leaving "blink" alone.
        Call("StartWith", enemy, "Count", 2);
        _world.Frames(3);
        Assert.Equal(["count 0", "blink", "count 1", "blink", "blink"], Log);
    }

    [Fact]
    public void Invoke_calls_once_after_the_delay_unless_cancelled_and_falls_back_for_methods_with_parameters()
    {
        var go = New("orc");
        var enemy = Call("Add", go);
        // Started before the call is scheduled, so the measured time can't come out shorter than
        // the real delay.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Call("Invoke", enemy, "Tick", 0.3f);
        Assert.True((bool)Call("IsInvoking", enemy, "Tick")!);
        // A null name makes the script ask whether any call is pending, not one by name.
        Assert.True((bool)Call("IsInvoking", enemy, null)!);
        _world.FramesUntil(() => Log.Count > 0);
        Assert.InRange(watch.ElapsedMilliseconds, 290, 5000); // never early; late only by how busy the machine is
        Assert.Single(Log);
        // Once it has fired, the call must no longer count as pending.
        Assert.False((bool)Call("IsInvoking", enemy, "Tick")!);

        Log.Clear();
        Call("Invoke", enemy, "Tick", 0.2f);
        Call("Cancel", enemy, "Tick");
        Assert.False((bool)Call("IsInvoking", enemy, "Tick")!);
        // Waits 500 ms against a delay of 200 ms, long enough for a call that survived the cancel
        // to show up.
        _world.FramesUntil(() => Log.Count > 0, timeoutMs: 500);
        Assert.Empty(Log);

        Call("Invoke", enemy, "Heal", 0f); // has a parameter: the engine's own call, which finds no such method
        // Searches the engine log. Heal itself would write to the script's list, so a match here
        // is a message about the name and not a run of the method.
        Assert.Contains(_logs.Messages, m => m.Text.Contains("Heal"));
    }

    [Fact]
    public void InvokeRepeating_repeats_until_cancelled()
    {
        var go = New("orc");
        var enemy = Call("Add", go);
        Call("Repeat", enemy, "Tick", 0.05f, 0.05f);
        // The condition allows more than three, since the count is looked at between frames and
        // not after each call.
        _world.FramesUntil(() => Log.Count >= 3);
        Assert.True(Log.Count >= 3);
        // A null name takes the script's branch that cancels everything on the behaviour.
        Call("Cancel", enemy, null);
        // Ticks landing in these two frames are still included in the count taken next; later ones
        // are failures.
        _world.Frames(2);
        int seen = Log.Count;
        // 300 ms spans six intervals of 50 ms, and the wait ends early if a tick does arrive.
        _world.FramesUntil(() => Log.Count > seen, timeoutMs: 300);
        Assert.Equal(seen, Log.Count);
        Assert.False((bool)Call("IsInvoking", enemy, null)!);
    }

    [Fact]
    public void Instantiating_an_interpreted_behaviour_gives_the_copy_its_own_instance_with_the_copied_state()
    {
        var go = New("orc");
        var enemy = Hot(Call("Add", go));
        // Differs from the initial value of 10, so a copy holding 3 proves that state was carried
        // over and not set up afresh.
        enemy["Hp"] = 3;

        // The script's Clone takes the behaviour, so the interpreted instance is passed as its
        // host-side object.
        var copy = Hot(Call("Clone", enemy.CLRInstance));

        Assert.NotSame(enemy, copy);
        Assert.Equal(3, copy["Hp"]);
        var copyObject = ((Component)copy.CLRInstance).sceneObject;
        Assert.NotSame(go, copyObject);
        Assert.Same(copy, Hot(Call("GetEnemy", copyObject)));
        // The copy must have been awakened by the time Instantiate returns; no frame is stepped in
        // between.
        Assert.True(((HostBehaviourAdapter.Adaptor)copy.CLRInstance).awaked);
        Assert.Contains(_logs.Messages, m => m.Text.Contains(Messages.Redirection.CopiedAdaptorWarning + Behaviour.NewOperatorWarning));

        var parent = New("parent");
        // The forms that clone a whole object must carry the behaviour and its state too, here
        // under a given parent and below at a given position.
        var clone = (SceneObject)Call("CloneObject", go, parent.transform)!;
        Assert.Same(parent.transform, clone.transform.parent);
        Assert.Equal(3, Hot(Call("GetEnemy", clone))["Hp"]);
        var placed = (SceneObject)Call("CloneAt", go)!;
        Assert.Equal(new Vector3(1, 2, 3), placed.transform.position);
    }

    [Fact]
    public void Instantiating_an_object_without_adaptors_binds_its_class_bindings_and_returns_the_clone()
    {
        var template = New("spawner");
        // Switched off before ClassBind is added, so the template itself stays unbound, as the
        // last assert checks.
        template.SetActive(false);
        var bind = template.AddComponent<ClassBind>();
        bind.scriptsToBind = [new ClassData { className = "Enemy" }];

        // A null parent is passed; the clone is switched on explicitly before the wait for its
        // binding.
        var clone = (SceneObject)Call("CloneObject", template, null)!;
        clone.SetActive(true);
        // While the clone has no adaptor the comparison is null == true, which is false, so the
        // loop goes on until the adaptor exists and is awake.
        _world.FramesUntil(() => clone.GetComponent<HostBehaviourAdapter.Adaptor>()?.awaked == true);

        // The binding gave the short name "Enemy"; the bound type is the one in the script's
        // namespace.
        Assert.Equal("HotUpdateScripts.Enemy", clone.GetComponent<HostBehaviourAdapter.Adaptor>()!.ILInstance.Type.FullName);
        Assert.Null(template.GetComponent<HostBehaviourAdapter.Adaptor>());
    }

    [Fact]
    public void Nullable_reads_treat_none_as_the_default()
    {
        // The script computes flag or count > 0. With both empty this is false or 0 > 0, so false;
        // an empty flag with 3 gives true; a true flag decides before the empty count is read.
        Assert.Equal(false, Call("Nullable", null, null));
        Assert.Equal(true, Call("Nullable", null, 3u));
        Assert.Equal(true, Call("Nullable", true, null));
    }
}
