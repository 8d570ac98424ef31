/*
 * Compares a behaviour interpreted through HostBehaviourAdapter with the same class run natively,
 * and pins down details of the adaptor. Life drives one object through activation, frames, events,
 * disabling and destruction, while the script's Probe writes its callbacks to a static log that
 * the tests read afterwards. The remaining tests cover construction order, update items,
 * destruction before activation, the event method cache and image forwarding on a camera. Those
 * that need a running engine create a BridgeWorld and dispose it, because it sets up and resets
 * static engine state.
 */
using System.Reflection;
using Corrin.Runtime;
using Hearth.Core;
using Hearth.UI;
using Mirvane.Core;
using Mirvane.Tests.HotRuntime;
using Mirvane.Tests.Services;

namespace Mirvane.Tests.Bridges;

/// <summary>
/// BridgeWorld replaces static engine and domain state, so these tests belong to a collection,
/// whose tests xunit runs one after another.
/// </summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class HostBehaviourAdapterTests
{
    // One behaviour class, compiled once: run natively as a host class and interpreted through its adaptor.
    private const string Source = """
        using Hearth.Core;
        namespace HotUpdateScripts;
        public class Probe : Behaviour
        {
            public static List<string> Log = new();
            public string Tag = "p";
            public Probe() { Log.Add("ctor"); }
            void Awake() => Log.Add(Tag + ".Awake");
            void OnEnable() => Log.Add(Tag + ".OnEnable@" + Time.frameCount);
            void Start() => Log.Add(Tag + ".Start@" + Time.frameCount);
            void FixedUpdate() => Log.Add(Tag + ".Fixed@" + Time.frameCount);
            void Update() => Log.Add(Tag + ".Update@" + Time.frameCount);
            void LateUpdate() => Log.Add(Tag + ".Late@" + Time.frameCount);
            void OnDisable() => Log.Add(Tag + ".OnDisable");
            void OnDestroy() => Log.Add(Tag + ".OnDestroy");
            void OnMouseDown() => Log.Add(Tag + ".OnMouseDown");
            void OnTriggerEnter(object other) => Log.Add(Tag + ".OnTriggerEnter " + other);
            public override string ToString() => "probe " + Tag;
        }
        public class Quiet : Behaviour { }
        public class Counter : Behaviour
        {
            public int Updates;
            void Update(int wrong) { }
        }
        public static class Scenario
        {
            public static SceneObject Scene(bool active)
            {
                var go = new SceneObject("host");
                go.SetActive(active);
                return go;
            }
            public static object AddProbe(SceneObject go) => go.AddComponent<Probe>();
            public static object AddQuiet(SceneObject go) => go.AddComponent<Quiet>();
            public static object AddCounter(SceneObject go) => go.AddComponent<Counter>();
        }
        """;

    // Interpreted results come back as what host code sees: the adaptor of a behaviour.
    private static CorrinObject Hot(object? result) => result.GetInterpretedInstance()!;

    // Runs the same life: add on an inactive object, activate, frames, two events, disable, enable, destroy.
    // The interpreted side waits for activation by polling, so the steps wait (in real time) for what they expect.
    private static List<string> Life(Func<SceneObject, Behaviour> add, Func<List<string>> log, BridgeWorld world)
    {
        // The log is fetched on each call, so polling sees new entries. The prefix match lets
        // "p.Update@" count entries from different frames.
        int Count(string e) => log().Count(x => x.StartsWith(e, StringComparison.Ordinal));
        var go = new SceneObject("probe");
        // Deactivating before the add holds back Awake, so the log shows the constructor running
        // on its own first.
        go.SetActive(false);
        var b = add(go);
        world.Frames(2);
        go.SetActive(true);
        // On a time-out FramesUntil simply returns; a missing callback then shows up in the
        // caller's assertions.
        world.FramesUntil(() => Count("p.Update@") >= 2);
        b.SendEngineEvent("OnMouseDown");
        b.SendEngineEvent("OnTriggerEnter", "wall");
        b.enabled = false;
        world.Frames(1);
        b.enabled = true;
        // The first OnEnable came with activation, so a count of two means that enabling again has
        // been delivered.
        world.FramesUntil(() => Count("p.OnEnable") == 2);
        world.Frames(1);
        // Destroy takes effect later in the frame loop, so frames must run before the log is
        // copied or OnDestroy could be missing.
        EngineObject.Destroy(go);
        world.Frames(2);
        return log().ToList();
    }

    [Fact]
    public void An_interpreted_behaviour_sees_the_callbacks_a_host_behaviour_of_the_same_class_sees()
    {
        List<string> native, interpreted;
        using (var world = new BridgeWorld(Source))
        {
            // Loading from bytes creates a separate assembly, so this Log holds the native run's
            // entries and shares nothing with the interpreted one.
            var type = HotDomains.LoadNative(world.Package).GetType("HotUpdateScripts.Probe")!;
            var log = (List<string>)type.GetField("Log")!.GetValue(null)!;
            native = Life(go => (Behaviour)go.AddComponent(type), () => log, world);
        }
        using (var world = new BridgeWorld(Source))
        {
            // CLRInstance is the adaptor component, itself a Behaviour, so Life can toggle and
            // signal it exactly as it does the native one.
            interpreted = Life(go => (Behaviour)(Hot(world.Call("AddProbe", go))).CLRInstance,
                () => world.Static<List<string>>("HotUpdateScripts.Probe", "Log"), world);
        }

        // The lifecycle manager runs the per-frame work on its own schedule (the first-frame call in the late
        // phase, the creation after the object is seen active): the engine's events must come in the same order.
        Assert.Equal(Events(native), Events(interpreted));
        // The second OnDisable comes from destroying an enabled component, just before OnDestroy.
        Assert.Equal(["ctor", "p.Awake", "p.OnEnable", "p.Start", "p.OnMouseDown", "p.OnTriggerEnter wall", "p.OnDisable", "p.OnEnable", "p.OnDisable", "p.OnDestroy"], Events(native));
        int start = interpreted.FindIndex(e => e.StartsWith("p.Start")), destroy = interpreted.IndexOf("p.OnDestroy");
        // Per-frame entries may differ in number and frame between the runs, so they are only
        // required to lie strictly between Start and OnDestroy.
        Assert.All(interpreted.Where(e => e.Contains(".Update@") || e.Contains(".Fixed@") || e.Contains(".Late@")),
            e => Assert.InRange(interpreted.IndexOf(e), start + 1, destroy - 1));
        // Assert.All passes on an empty sequence, so this makes sure that at least one update was
        // logged.
        Assert.Contains(interpreted, e => e.Contains(".Update@"));
    }

    /// <summary>
    /// Drops the per-frame entries and cuts the frame number from the others, so "p.Start@3"
    /// becomes "p.Start" and runs with different timing can be compared.
    /// </summary>
    private static List<string> Events(List<string> log) =>
        log.Where(e => !e.Contains(".Update@") && !e.Contains(".Fixed@") && !e.Contains(".Late@")).Select(e => e.Split('@')[0]).ToList();

    [Fact]
    public void Adding_an_interpreted_behaviour_puts_an_adaptor_on_the_object_and_runs_the_constructor_before_Awake()
    {
        using var world = new BridgeWorld(Source);
        var go = new SceneObject("host");
        var probe = Hot(world.Call("AddProbe", go));

        var adaptor = Assert.Single(go.GetComponents<HostBehaviourAdapter.Adaptor>());
        // The links must hold both ways: the adaptor points to the interpreted object, and that
        // object's CLRInstance points back to the adaptor.
        Assert.Same(probe, adaptor.ILInstance);
        Assert.Same(world.Domain, adaptor.AppDomain);
        Assert.Same(adaptor, probe.CLRInstance);
        Assert.True(adaptor.awaked);
        // The object is active, so further callbacks may follow; only the first two entries are
        // fixed here.
        Assert.Equal(["ctor", "p.Awake"], world.Static<List<string>>("HotUpdateScripts.Probe", "Log").Take(2));
        Assert.Equal("probe p", adaptor.ToString());
    }

    [Fact]
    public void Classes_without_an_update_or_with_one_taking_parameters_get_update_items_without_method()
    {
        using var world = new BridgeWorld(Source);
        var go = new SceneObject("host");
        world.Call("AddQuiet", go);
        world.Call("AddCounter", go);
        // The list is private and read by name through reflection, so renaming _updateItems breaks
        // this test at run time, not at compile time.
        var items = (List<LifeCycleMgr.LifeCycleItem>)typeof(LifeCycleMgr).GetField("_updateItems", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(LifeCycleMgr.Instance)!;
        // Quiet has no Update and Counter's takes an int, yet both are listed. Filtering on
        // CorrinObject leaves out items that belong to host objects.
        Assert.Equal(2, items.Count(i => i.ItemInstance is CorrinObject));
        world.Frames(2); // items without method run as nothing
    }

    [Fact]
    public void Destroying_the_component_while_it_waits_for_activation_never_calls_Awake()
    {
        using var world = new BridgeWorld(Source);
        var go = (SceneObject)world.Call("Scene", false)!;
        var probe = Hot(world.Call("AddProbe", go));
        var adaptor = (HostBehaviourAdapter.Adaptor)probe.CLRInstance;
        // These frames give the wait for activation time to start, so the destruction below
        // interrupts a pending wait.
        world.Frames(2);
        // DestroyImmediate removes the component before the object becomes active; a deferred
        // Destroy would let activation come first.
        EngineObject.DestroyImmediate(adaptor);
        go.SetActive(true);
        world.Frames(3);

        // The exact list also rules out OnEnable, Start and updates, not just Awake.
        Assert.Equal(["ctor"], world.Static<List<string>>("HotUpdateScripts.Probe", "Log"));
        Assert.False(adaptor.awaked);
    }

    [Fact]
    public void Events_are_looked_up_once_until_Reset_and_ignored_without_instance()
    {
        using var world = new BridgeWorld(Source);
        var go = new SceneObject("host");
        var probe = Hot(world.Call("AddQuiet", go));
        var adaptor = (HostBehaviourAdapter.Adaptor)probe.CLRInstance;
        adaptor.SendEngineEvent("OnTriggerEnter", "x"); // Quiet has none: cached as missing

        var other = world.Domain.CreateInstance(world.Domain.GetType("HotUpdateScripts.Probe")!);
        // Swapping the instance directly leaves the cached lookup in place, so Probe's
        // OnTriggerEnter is still treated as missing.
        adaptor.instance = other;
        adaptor.SendEngineEvent("OnTriggerEnter", "x");
        Assert.DoesNotContain("p.OnTriggerEnter x", world.Static<List<string>>("HotUpdateScripts.Probe", "Log"));

        // Reset clears the instance as well as the cached lookups, so the instance is assigned
        // again before the event can be found on Probe.
        adaptor.Reset();
        Assert.Null(adaptor.instance);
        Assert.Equal("host (Adaptor)", adaptor.ToString());
        adaptor.SendEngineEvent("OnTriggerEnter", "x"); // no instance: ignored
        adaptor.instance = other;
        adaptor.appdomain = world.Domain;
        adaptor.SendEngineEvent("OnTriggerEnter", "x");
        Assert.Contains("p.OnTriggerEnter x", world.Static<List<string>>("HotUpdateScripts.Probe", "Log"));
    }

    [Theory]
    [InlineData(typeof(HostBehaviourAdapter.Adaptor))]
    [InlineData(typeof(ProjectAdapter.ExampleAPIAdapter.Adapter))]
    public void Every_forwarded_engine_event_has_a_handler_on_the_adaptor(Type adaptor)
    {
        // Collects the unhandled event names instead of stopping at the first, so a failure lists
        // all the gaps at once.
        var missing = EngineEvents.NoArgument.Concat(EngineEvents.OneArgument).Concat(EngineEvents.TwoArguments)
            .Where(e => !EngineEvents.HasHandler(adaptor, e));
        Assert.Empty(missing);
    }

    [Fact]
    public void On_a_camera_the_rendered_image_reaches_the_destination_without_an_interpreted_handler()
    {
        using var world = new BridgeWorld(Source);
        var go = new SceneObject("camera");
        go.AddComponent<Camera>();
        var adaptor = (HostBehaviourAdapter.Adaptor)(Hot(world.Call("AddQuiet", go))).CLRInstance;
        var source = new RenderTexture(2, 2);
        var destination = new RenderTexture(2, 2);
        source.Clear(Color.red);

        // Quiet has no OnRenderImage, so the red pixel checked below can reach the destination
        // only if the adaptor copies the image itself.
        Assert.True(adaptor.SendEngineEvent("OnRenderImage", source, destination));

        Assert.Equal(Color.red, destination.GetPixel(1, 1));
    }
}
