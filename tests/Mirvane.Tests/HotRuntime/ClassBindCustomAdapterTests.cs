/*
 * Tests how class binding treats scripts whose shell base class needs an adaptor of its own rather
 * than the plain behaviour one. For every test a ClassBindWorld compiles the scripts, registers
 * two further adaptors and packs a scene holding a Special and a Widget object. Loading that scene
 * runs the bindings, and the scripts append to the static list Special.Log, from which the tests
 * read what ran and in which order. Special is expected to receive the adaptor of ExampleAPI,
 * while Widget is expected to be reported and left unbound.
 */
using Hearth.Core;
using Mirvane.Core;

namespace Mirvane.Tests.HotRuntime;

/// <summary>A behaviour base of a project outside the shell, with an adaptor of its own (class binding only uses the shell's).</summary>
public class Gadget : Behaviour { }

public sealed class GadgetAdapter : Corrin.Interop.CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(Gadget);
    public override Type AdaptorType => typeof(Adapter);
    public override object CreateCLRInstance(Corrin.Runtime.Domain domain, Corrin.Runtime.CorrinObject instance) => new Adapter { ILInstance = instance };

    public sealed class Adapter : Gadget, Corrin.Interop.ICrossBindingAdaptorInstance
    {
        /// <summary>
        /// Null until the initialiser in CreateCLRInstance sets it; code that creates an Adapter
        /// another way has to assign it before use.
        /// </summary>
        public Corrin.Runtime.CorrinObject ILInstance { get; set; } = null!;
    }
}

/// <summary>A class deriving from a shell behaviour with an adaptor of its own gets that adaptor as its component.</summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class ClassBindCustomAdapterTests : IDisposable
{
    private const string Source = """
        namespace HotUpdateScripts
        {
            public class Special : ExampleAPI
            {
                public static List<string> Log = new();
                public int level;
                void Awake() => Log.Add("Awake level=" + level);
                public override void ExampleMethod() => Log.Add("override level=" + level);
                void OnEnable() => Log.Add("OnEnable");
                void OnMouseDown() => Log.Add("OnMouseDown");
                void OnTriggerEnter(object other) => Log.Add("OnTriggerEnter " + other);
                void OnDisable() => Log.Add("OnDisable");
                void OnDestroy() => Log.Add("OnDestroy");
            }
            public class Widget : Mirvane.Tests.HotRuntime.Gadget { void Awake() => Special.Log.Add("Widget.Awake"); }
        }
        """;

    private const string Scene = "Assets/HotUpdateResources/Scene/Special.scene";

    /// <summary>
    /// The entries leave out classNamespace and activeAfter, so the defaults of a new entry apply:
    /// HotUpdateScripts and true. The test assembly is passed as an extra reference because the
    /// compiled source names Gadget, which is declared here.
    /// </summary>
    private readonly ClassBindWorld _world = new(Source, new Dictionary<string, string>
    {
        [Scene] = """
            { "format": 1, "objects": [
              { "name": "Special", "components": [ { "type": "Mirvane.Core.ClassBind", "fields": { "scriptsToBind": [
                  { "className": "Special", "fields": [ { "fieldType": "Number", "fieldName": "level", "value": "4" } ] } ] } } ] },
              { "name": "Widget", "components": [ { "type": "Mirvane.Core.ClassBind", "fields": { "scriptsToBind": [
                  { "className": "Widget" } ] } } ] } ] }
            """,
    }, configure: domain =>
    {
        domain.RegisterCrossBindingAdaptor(new ProjectAdapter.ExampleAPIAdapter());
        // Registered so that the domain knows an adaptor for Gadget; the error expected for Widget
        // then comes from the binding's own lookup and not from a missing registration.
        domain.RegisterCrossBindingAdaptor(new GadgetAdapter());
    }, extraReferences: [typeof(Gadget).Assembly.Location]);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_class_gets_the_adaptor_of_its_shell_base_filled_and_awoken_and_its_overrides_answer_host_calls()
    {
        _world.Load(Scene);

        var special = SceneObject.Find("Special")!;
        var adapter = special.GetComponent<ProjectAdapter.ExampleAPIAdapter.Adapter>()!;
        // The plain behaviour adaptor must not be added beside the specific one.
        Assert.Null(special.GetComponent<HostBehaviourAdapter.Adaptor>());
        Assert.Equal(4, adapter.ILInstance["level"]);
        Assert.True(adapter.enabled);
        // Called through the host type, yet the interpreted override has to answer, which adds the
        // third log line with the bound level 4.
        adapter.ExampleMethod();
        Assert.Equal(["Awake level=4", "OnEnable", "override level=4"], _world.Static<List<string>>("HotUpdateScripts.Special", "Log"));
    }

    [Fact]
    public void The_example_adapter_forwards_the_engines_events_after_the_creation_sequence()
    {
        _world.Load(Scene);
        var special = SceneObject.Find("Special")!;
        var adapter = special.GetComponent<ProjectAdapter.ExampleAPIAdapter.Adapter>()!;

        adapter.SendEngineEvent("OnMouseDown");
        adapter.SendEngineEvent("OnTriggerEnter", "wall");
        // Deactivating first produces OnDisable, so the destruction that follows adds OnDestroy
        // alone.
        special.SetActive(false);
        EngineObject.DestroyImmediate(special);

        Assert.Equal(["Awake level=4", "OnEnable", "OnMouseDown", "OnTriggerEnter wall", "OnDisable", "OnDestroy"],
            _world.Static<List<string>>("HotUpdateScripts.Special", "Log"));
    }

    [Fact]
    public void A_class_whose_adaptor_is_not_among_the_shells_types_is_reported_and_gets_nothing()
    {
        _world.Load(Scene);

        Assert.Contains("<color=#db4259>[Mirvane Error]</color> HotUpdateScripts.Widget, need to generate adapter", _world.Errors);
        var widget = SceneObject.Find("Widget")!;
        Assert.Empty(widget.GetComponents<Corrin.Interop.ICrossBindingAdaptorInstance>());
        // The record stays unmarked as well, so a refused class can be told from a bound one.
        Assert.False(widget.GetComponent<ClassBind>()!.scriptsToBind[0].Added);
    }
}
