/*
 * Checks the Core.Tools helpers that let host code work with interpreted types: lookup by name,
 * method calls, assignability tests and component searches. The types come from Source, compiled
 * into a new HotWorld for each test. Interpreted instances are made through the domain and tied to
 * scene objects by a TestAdaptor, whose ILInstance points at them. The tests then check whether a
 * helper returns the interpreted instance, the adaptor or null.
 */
using Corrin.Interop;
using Corrin.Runtime;
using Hearth.Core;
using Mirvane.Core;

namespace Mirvane.Tests.HotRuntime;

/// <summary>The smallest adaptor component: it only carries the interpreted instance it stands for.</summary>
public sealed class TestAdaptor : Behaviour, ICrossBindingAdaptorInstance
{
    /// <summary>
    /// Stays null until a test assigns it, since null! merely quiets the compiler.
    /// </summary>
    public CorrinObject ILInstance { get; set; } = null!;
}

[Collection(HotRuntimeEngineCollection.Name)]
public sealed class ToolsHotTypesTests : IDisposable
{
    /// <summary>
    /// Boss derives from Enemy, which implements IEnemy, so one Boss can be matched by three types.
    /// Hero stands apart, with MBehaviour as its base. Made goes up with each Enemy constructor
    /// run, and Calls records the calls to SetupGame.
    /// </summary>
    private const string Source = """
        namespace Game
        {
            public interface IEnemy { }
            public class Enemy : IEnemy { public static int Made; public Enemy() { Made++; } }
            public class Boss : Enemy { }
            public class Hero : Mirvane.Core.MBehaviour { }
            public static class Program
            {
                public static string Calls = "";
                public static void SetupGame() => Calls += "setup;";
                public static int Add(int a, int b) => a + b;
            }
        }
        """;

    private readonly HotWorld _world = new(Source);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Type_lookups_answer_for_present_and_missing_names()
    {
        Assert.True(Core.Tools.HasHotType("Game.Boss"));
        Assert.False(Core.Tools.HasHotType("Game.Nobody"));
        Assert.Equal("Game.Boss", Core.Tools.GetHotType("Game.Boss")!.FullName);
        // This lookup returns the domain's own type object, while GetHotType returns a reflection
        // type, compared above by its name.
        Assert.Same(_world.Domain.GetType("Game.Boss"), Core.Tools.GetHotILType("Game.Boss"));
        Assert.Null(Core.Tools.GetHotType("Game.Nobody"));
        Assert.Null(Core.Tools.GetHotInstance("Game.Nobody"));

        var enemy = Assert.IsAssignableFrom<CorrinObject>(Core.Tools.GetHotInstance("Game.Enemy"));
        Assert.Equal("Game.Enemy", enemy.Type.FullName);
        // One construction in total, so the lookups before it made no instance.
        Assert.Equal(1, _world.Static<int>("Game.Enemy", "Made"));
    }

    /// <summary>
    /// The base class itself counts as a match, and an unknown name gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Game.Hero", true)]
    [InlineData("Mirvane.Core.MBehaviour", true)]
    [InlineData("Game.Enemy", false)]
    [InlineData("Game.Nobody", false)]
    public void MBehaviour_types_are_recognised_by_name(string name, bool expected) =>
        Assert.Equal(expected, Core.Tools.IsMBehaviourType(name));

    [Fact]
    public void MBehaviour_types_are_recognised_by_reflected_type_and_never_without_the_base_class()
    {
        Assert.True(Core.Tools.IsMBehaviourType(Core.Tools.GetHotType("Game.Hero")!));
        Assert.False(Core.Tools.IsMBehaviourType(Core.Tools.GetHotType("Game.Enemy")!));
        // A host type that is merely an engine behaviour doesn't qualify.
        Assert.False(Core.Tools.IsMBehaviourType(typeof(Behaviour)));
    }

    [Fact]
    public void Hot_methods_are_invoked_by_name_and_missing_ones_do_nothing()
    {
        Core.Tools.InvokeHotMethod("Game.Program", "SetupGame");
        Core.Tools.InvokeHotMethod("Game.Program", "Missing");
        Core.Tools.InvokeHotMethod("Game.Nobody", "SetupGame");
        // A single setup entry shows that the missing method and the missing type were passed over
        // without an exception.
        Assert.Equal("setup;", _world.Static<string>("Game.Program", "Calls"));
        // Add is static, so null goes ahead of its arguments; the result 5 is handed back to the
        // host.
        Assert.Equal(5, Core.Tools.InvokeHotMethod("Game.Program", "Add", null, 2, 3));

        var ps = Core.Tools.GetHotMethodParams(Core.Tools.GetHotType("Game.Program")!, "Add")!;
        Assert.Equal(["a", "b"], ps.Select(p => p.Name));
        // A missing method gives null, not an empty array, so callers have to tell it from a
        // method without parameters.
        Assert.Null(Core.Tools.GetHotMethodParams(Core.Tools.GetHotType("Game.Program")!, "Missing"));
    }

    [Fact]
    public void Instances_assign_to_their_class_bases_and_interfaces_also_behind_an_adaptor()
    {
        var boss = (CorrinObject)_world.Domain.Instantiate("Game.Boss");
        Assert.True(Core.Tools.CanAssignTo(boss, Core.Tools.GetHotType("Game.Enemy")!));
        Assert.True(Core.Tools.CanAssignTo(boss, Core.Tools.GetHotType("Game.IEnemy")!));
        Assert.False(Core.Tools.CanAssignTo(boss, Core.Tools.GetHotType("Game.Hero")!));
        // A host string has no interpreted type behind it, so the answer is false, not an error.
        Assert.False(Core.Tools.CanAssignTo("not interpreted", Core.Tools.GetHotType("Game.Enemy")!));

        var adaptor = new SceneObject("Holder").AddComponent<TestAdaptor>();
        // TestAdaptor is no Enemy itself; the next check passes because the helper looks at the
        // instance behind it.
        adaptor.ILInstance = boss;
        Assert.True(Core.Tools.CanAssignTo(adaptor, Core.Tools.GetHotType("Game.Enemy")!));
    }

    [Fact]
    public void Scene_objects_are_found_for_objects_components_and_nothing_else()
    {
        var holder = new SceneObject("Holder");
        var adaptor = holder.AddComponent<TestAdaptor>();
        Assert.Same(holder, Core.Tools.GetSceneObject(holder));
        Assert.Same(holder, Core.Tools.GetSceneObject(adaptor));
        Assert.Same(holder, Core.Tools.GetSceneObject(holder.transform));
        // Null and values that aren't engine objects give null, so callers can pass in any value
        // but must check the result.
        Assert.Null(Core.Tools.GetSceneObject(null));
        Assert.Null(Core.Tools.GetSceneObject("text"));
        // An interpreted class that is no engine behaviour has no scene object of its own.
        Assert.Null(Core.Tools.GetSceneObject(_world.Domain.Instantiate("Game.Enemy")));
    }

    [Fact]
    public void Values_a_scene_object_stands_for_follow_the_field_type()
    {
        // Created with a RectTransform, so a request for the base type Transform must return that
        // more specific component.
        var panel = new SceneObject("Panel", typeof(RectTransform));
        var plain = new SceneObject("Plain");
        var boss = (CorrinObject)_world.Domain.Instantiate("Game.Boss");
        plain.AddComponent<TestAdaptor>().ILInstance = boss;

        Assert.IsType<RectTransform>(Core.Tools.GetInstanceFromSceneObject(typeof(Transform), panel));
        Assert.Same(plain.transform, Core.Tools.GetInstanceFromSceneObject(typeof(Transform), plain));
        Assert.Same(panel, Core.Tools.GetInstanceFromSceneObject(typeof(SceneObject), panel));
        // The source may be a component as well as a scene object, and for an interpreted type the
        // result is the instance, not its adaptor.
        Assert.Same(boss, Core.Tools.GetInstanceFromSceneObject(Core.Tools.GetHotType("Game.IEnemy")!, plain.transform));
        Assert.Null(Core.Tools.GetInstanceFromSceneObject(Core.Tools.GetHotType("Game.Hero")!, plain));
        Assert.Same(plain.GetComponent<TestAdaptor>(), Core.Tools.GetInstanceFromSceneObject(typeof(TestAdaptor), plain));
        // Panel carries no TestAdaptor, and a missing component comes back as null.
        Assert.Null(Core.Tools.GetInstanceFromSceneObject(typeof(TestAdaptor), panel));
    }

    [Fact]
    public void Hot_components_are_filtered_by_interpreted_type_on_an_object_its_children_and_given_adaptors()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.transform.SetParent(root.transform);
        // Being inactive separates two searches below: the one through children still finds this
        // child's boss, while GetAllHostAdapters leaves it out.
        child.SetActive(false);
        var enemy = (CorrinObject)_world.Domain.Instantiate("Game.Enemy");
        var boss = (CorrinObject)_world.Domain.Instantiate("Game.Boss");
        var hero = (CorrinObject)_world.Domain.Instantiate("Game.Hero");
        root.AddComponent<TestAdaptor>().ILInstance = enemy;
        root.AddComponent<TestAdaptor>().ILInstance = hero;
        root.AddComponent<TestAdaptor>();                     // no instance yet: never matches
        child.AddComponent<TestAdaptor>().ILInstance = boss;

        Assert.Equal([enemy], Core.Tools.GetHotComponent(root, "Game.Enemy"));
        Assert.Empty(Core.Tools.GetHotComponent(root, "Game.Nobody"));
        // Matching by interface finds enemy and, through its base class, boss. The root's match
        // comes before the child's.
        Assert.Equal([enemy, boss], Core.Tools.GetHotComponentInChildren(root, "Game.IEnemy"));
        var all = Core.Tools.GetAllHostAdapters();
        // The three are the root's adaptors for enemy and hero and the one without an instance,
        // which is counted here but matches no type.
        Assert.Equal(3, all.Length);                          // the inactive child's adaptor is not reported
        Assert.Equal([hero], Core.Tools.GetHotComponent(all, _world.Domain.GetType("Mirvane.Core.MBehaviour")!));
        Assert.Equal([enemy], Core.Tools.GetHotComponent(all.ToList(), _world.Domain.GetType("Game.Enemy")!));
        // A null source throws, whereas an unknown type name just gives an empty result.
        Assert.Throws<ArgumentNullException>(() => Core.Tools.GetHotComponent(null!, "Game.Enemy"));
    }

    [Fact]
    public void Destroying_a_hot_component_removes_the_adaptors_of_that_instance_at_the_end_of_the_frame()
    {
        var holder = new SceneObject("Holder");
        var enemy = (CorrinObject)_world.Domain.Instantiate("Game.Enemy");
        var mine = holder.AddComponent<TestAdaptor>();
        mine.ILInstance = enemy;
        var other = holder.AddComponent<TestAdaptor>();
        // A second instance of the same class: it must survive, which shows that adaptors are
        // matched by instance and not by type.
        other.ILInstance = (CorrinObject)_world.Domain.Instantiate("Game.Enemy");

        Core.Tools.DestroyHotComponent(holder, enemy);
        // Destruction is put off, so the adaptor is still alive until the frame below has ended.
        Assert.True(mine.IsAlive);
        _world.Frames(1);

        Assert.False(mine.IsAlive);
        Assert.True(other.IsAlive);
    }
}
