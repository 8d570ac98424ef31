/*
 * Runs class binding end to end: scripts compiled from Source are bound to scene objects as
 * ClassBindWorld loads a scene from a bundle package. Bind and Field build the JSON for three
 * scenes: Main for the successful cases, Extra for additive loading and Errors for bad input.
 * Bindings have run by the time Load returns, so tests inspect instances at once and step frames
 * only for what happens later, such as the removal of ClassBind. Scripts report to the static list
 * Player.Log, whose order is part of what is checked.
 */
using Corrin.Runtime;
using Hearth.Assets;
using Hearth.Core;
using Hearth.UI;
using Mirvane.Core;
using Mirvane.Core.DO_NOT_USE;
using Mirvane.Tests.Bundles;

namespace Mirvane.Tests.HotRuntime;

/// <summary>
/// Engine.Reset and InitMirvane.Appdomain act on the whole process, so this class must not run
/// beside others that use the engine.
/// </summary>
[Collection(HotRuntimeEngineCollection.Name)]
public sealed class ClassBindTests : IDisposable
{
    /// <summary>
    /// The exact log texts are compared in the tests, so a change here has to be repeated there.
    /// Player's constructor logs whether sceneObject is already set, and its Awake logs Enemy's
    /// Name, which exposes the order of construction, field filling and waking. Broken logs nothing
    /// and exists to receive values that don't fit.
    /// </summary>
    private const string Source = """
        using Hearth.Assets;
        using Hearth.Core;
        using Hearth.UI;
        namespace HotUpdateScripts
        {
            public class Player : Behaviour
            {
                public static List<string> Log = new();
                public int lives; public float speed; public long big; public byte tiny; public double ratio; public decimal money;
                public string title = ""; public bool god;
                public SceneObject target; public SceneObject self; public SceneObject picked;
                public Text label; public Enemy enemy; public Transform anchor;
                public Sprite icon; public TextAsset note;
                public int Level { get; set; }
                public Player() { Log.Add("Player.ctor adapter=" + (this.sceneObject != null)); }
                void Awake() => Log.Add($"Player.Awake lives={lives} enemy={enemy?.Name} level={Level}");
                void OnEnable() => Log.Add("Player.OnEnable");
            }
            public class Enemy : Behaviour
            {
                public string Name = "";
                void Awake() => Player.Log.Add("Enemy.Awake " + Name);
            }
            public class Counter { public int count; public Counter() { Player.Log.Add("Counter.ctor"); } }
            public class Hero : Mirvane.Core.MBehaviour
            {
                public int power;
                void Awake() => Player.Log.Add("Hero.Awake power=" + power + " on " + sceneObject.name);
                void Start() => Player.Log.Add("Hero.Start");
            }
            public class Sleeper : Behaviour
            {
                void Awake() => Player.Log.Add("Sleeper.Awake");
            }
            public class Broken : Behaviour { public int lives; public ushort small; public Text label; }
        }
        namespace Flat { }
        public class NoNamespace : Behaviour { public int n; void Awake() => HotUpdateScripts.Player.Log.Add("NoNamespace.Awake " + n); }
        """;

    private const string Icon = "Assets/HotUpdateResources/Texture/icon.png";
    private const string Note = "Assets/HotUpdateResources/Text/note.txt";
    private const string Main = "Assets/HotUpdateResources/Scene/Main.scene";
    private const string Extra = "Assets/HotUpdateResources/Scene/Extra.scene";
    private const string Errors = "Assets/HotUpdateResources/Scene/Errors.scene";

    /// <summary>
    /// Builds one ClassBind component holding one class entry. With the $$ prefix, single braces
    /// are literal JSON and double braces are holes. Arguments are inserted without escaping, so
    /// they must already be valid inside a JSON string.
    /// </summary>
    private static string Bind(string className, string fields, string ns = "HotUpdateScripts", bool activeAfter = true) => $$"""
        { "type": "Mirvane.Core.ClassBind", "fields": { "scriptsToBind": [
            { "classNamespace": "{{ns}}", "className": "{{className}}", "activeAfter": {{(activeAfter ? "true" : "false")}}, "fields": [ {{fields}} ] } ] } }
        """;

    /// <summary>
    /// Builds one field entry; extra is raw JSON appended after a comma. For example, an extra of
    /// "sceneObject": { "ref": 20 } adds an object reference beside the text value.
    /// </summary>
    private static string Field(string kind, string name, string value, string? extra = null) =>
        $$"""{ "fieldType": "{{kind}}", "fieldName": "{{name}}", "value": "{{value}}" {{(extra == null ? "" : ", " + extra)}} }""";

    /// <summary>
    /// Hero comes before the Enemy and Canvas objects it refers to, so references must resolve
    /// forwards in the file. The values sit where conversions could go wrong: 9000000000 doesn't
    /// fit an int and 255 is the largest byte. The closing NotSupported entry names lives again
    /// with 999 and would overwrite the 3 if it were applied.
    /// </summary>
    private static readonly string MainScene = $$"""
        { "format": 1, "objects": [
          { "id": 1, "name": "Hero", "components": [ {{Bind("Player", string.Join(",",
                Field("Number", "lives", "3"), Field("Number", "speed", "4.5"), Field("Number", "big", "9000000000"),
                Field("Number", "tiny", "255"), Field("Number", "ratio", "0.125"), Field("Number", "money", "10.25"),
                Field("Number", "Level", "7"), Field("String", "title", "Hello"), Field("Bool", "god", "TRUE"),
                Field("SceneObject", "target", "Canvas/Score"), Field("SceneObject", "self", "${this}"),
                Field("SceneObject", "picked", "ignored", "\"sceneObject\": { \"ref\": 20 }"),
                Field("HostComponent", "label", "Canvas/Score.Text"), Field("HostComponent", "enemy", "Enemy"),
                Field("HostComponent", "anchor", "${this}"),
                Field("HotUpdateResource", "icon", Icon), Field("HotUpdateResource", "note", Note),
                Field("NotSupported", "lives", "999")))}} ] },
          { "id": 10, "name": "Enemy", "components": [ {{Bind("Enemy", Field("String", "Name", "orc"))}} ] },
          { "id": 20, "name": "Canvas", "rectTransform": {}, "children": [
              { "id": 21, "name": "Score", "rectTransform": {}, "components": [ { "type": "Hearth.UI.Text" } ] } ] },
          { "id": 30, "name": "Logic", "components": [
              { "type": "Mirvane.Core.ClassBind", "fields": { "scriptsToBind": [
                  { "className": "Counter", "fields": [ {{Field("Number", "count", "12")}} ] },
                  { "className": "Hero", "fields": [ {{Field("Number", "power", "9")}} ] },
                  { "className": "Sleeper", "activeAfter": false } ] } } ] },
          { "id": 40, "name": "Flat", "components": [ {{Bind("NoNamespace", Field("Number", "n", "5"), ns: "")}} ] }
        ] }
        """;

    /// <summary>
    /// Boss wakes on loading; Dormant starts inactive, so its binding and its waking can be
    /// observed separately.
    /// </summary>
    private static readonly string ExtraScene = $$"""
        { "format": 1, "objects": [
          { "name": "Boss", "components": [ {{Bind("Enemy", Field("String", "Name", "boss"))}} ] },
          { "name": "Dormant", "active": false, "components": [ {{Bind("Enemy", Field("String", "Name", "sleepy"))}} ] } ] }
        """;

    /// <summary>
    /// Ghost is not a class in Source. Bad has seven entries, of which the first five each cause
    /// one error and the last two are skipped silently; their order fixes the order of the expected
    /// errors.
    /// </summary>
    private static readonly string ErrorsScene = $$"""
        { "format": 1, "objects": [
          { "name": "Ghosts", "components": [ {{Bind("Ghost", Field("Number", "lives", "1"))}} ] },
          { "name": "Bad", "components": [ {{Bind("Broken", string.Join(",",
                Field("Number", "lives", "abc"), Field("Number", "small", "70000"), Field("String", "nope", "1"),
                Field("String", "lives", "text"), Field("HostComponent", "missing", "Bad"),
                Field("SceneObject", "label", "Nowhere/At/All"), Field("HostComponent", "label", "Bad")))}} ] }
        ] }
        """;

    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each one gets a
    /// freshly compiled domain and an empty Log. No scene is open until the test calls Load.
    /// </summary>
    private readonly ClassBindWorld _world = new(Source,
        new Dictionary<string, string> { [Main] = MainScene, [Extra] = ExtraScene, [Errors] = ErrorsScene },
        new Dictionary<string, byte[]> { [Icon] = PngOf(4, 2), [Note] = "a note"u8.ToArray() });

    /// <summary>
    /// Allows four bytes per pixel, so 4 by 2 takes 32 bytes; the tests look at the size of the
    /// picture and not at its colours.
    /// </summary>
    private static byte[] PngOf(int width, int height) =>
        Hearth.Imaging.PngEncoder.Encode(width, height, new byte[width * height * 4]);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Returns the scripts' own list and not a copy, which is why Log.Clear() in a test also
    /// empties it for the scripts.
    /// </summary>
    private List<string> Log => _world.Static<List<string>>("HotUpdateScripts.Player", "Log");

    /// <summary>
    /// Fails unless the object carries exactly one instance of the type, so a double binding is
    /// caught here too.
    /// </summary>
    private static CorrinObject Hot(string objectName, string typeName) =>
        Assert.Single(Core.Tools.GetHotComponent(SceneObject.Find(objectName)!, typeName));

    [Fact]
    public void Every_field_kind_reaches_the_instance_before_its_creation_step_runs()
    {
        _world.Load(Main);

        var player = Hot("Hero", "HotUpdateScripts.Player");
        var enemy = Hot("Enemy", "HotUpdateScripts.Enemy");
        // Number text is converted to the type of the member it fills, so the same kind yields
        // int, float, long, byte, double and decimal here, and also fills the property Level.
        Assert.Equal(3, player["lives"]);
        Assert.Equal(4.5f, player["speed"]);
        Assert.Equal(9000000000L, player["big"]);
        Assert.Equal((byte)255, player["tiny"]);
        Assert.Equal(0.125, player["ratio"]);
        Assert.Equal(10.25m, player["money"]);
        Assert.Equal("Hello", player["title"]);
        Assert.Equal(true, player["god"]);
        Assert.Same(SceneObject.Find("Canvas/Score"), player["target"]);
        Assert.Same(SceneObject.Find("Hero"), player["self"]);
        // The entry has both the text "ignored" and a reference to object 20; the reference wins.
        Assert.Same(SceneObject.Find("Canvas"), player["picked"]);
        Assert.Same(SceneObject.Find("Canvas/Score")!.GetComponent<Text>(), player["label"]);
        // The field's value is unwrapped before comparing, because it must lead to the very
        // instance that Enemy's own binding made, not to a second one.
        Assert.Same(enemy, ((object?)player["enemy"]).GetInterpretedInstance());
        // For a component field, ${this} means the component of the field's type on the binding
        // object itself, here its Transform.
        Assert.Same(SceneObject.Find("Hero")!.transform, player["anchor"]);
        var icon = Assert.IsType<Sprite>(player["icon"]);
        // The rectangle covers the whole 4 by 2 picture, with the pivot at its centre and 100
        // pixels per unit.
        Assert.Equal((new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f), 100f), (icon.rect, icon.pivot, icon.pixelsPerUnit));
        Assert.Equal("a note", Assert.IsType<TextAsset>(player["note"]).text);

        // Constructors of behaviours run with the adapter attached; every value is in place before any Awake,
        // so Player sees the enemy named by Enemy's own binding.
        Assert.Equal(
            ["Player.ctor adapter=True", "Counter.ctor", "Player.Awake lives=3 enemy=orc level=7", "Player.OnEnable",
             "Enemy.Awake orc", "Hero.Awake power=9 on Logic", "NoNamespace.Awake 5"],
            Log);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Bound_records_are_updated_and_the_components_leave_at_the_end_of_the_frame()
    {
        _world.Load(Main);
        var hero = SceneObject.Find("Hero")!;
        var bind = hero.GetComponent<ClassBind>()!;
        var data = bind.scriptsToBind[0];
        // Checked before any frame has run, while the ClassBind component and its records can
        // still be reached from the object.
        Assert.True(data.Added && data.BoundData && data.Activated);
        Assert.Equal("true", data.fields.Single(f => f.fieldName == "god").value);          // lowered in place
        Assert.Equal("Canvas/Score", data.fields.Single(f => f.fieldName == "label").value); // cut at the first "."
        var adaptor = hero.GetComponent<HostBehaviourAdapter.Adaptor>()!;
        Assert.Same(adaptor, data.ClrInstance);
        Assert.True(adaptor.enabled);

        // One frame is enough for the pending removal to take effect; the adaptor has to outlive
        // the component that created it.
        _world.Frames(1);

        Assert.Null(hero.GetComponent<ClassBind>());
        Assert.Null(SceneObject.Find("Logic")!.GetComponent<ClassBind>());
        Assert.Same(adaptor, hero.GetComponent<HostBehaviourAdapter.Adaptor>());
    }

    [Fact]
    public void Plain_classes_and_MBehaviours_get_the_non_behaviour_adapter_and_activeAfter_false_stays_asleep()
    {
        _world.Load(Main);
        var logic = SceneObject.Find("Logic")!;
        var holders = logic.GetComponents<ClassBindNonHostBehaviourAdapter.Adaptor>();
        // Holders follow the order of scriptsToBind: Counter is a plain class and gives false,
        // Hero is an MBehaviour and gives true. Sleeper derives from Behaviour and is therefore
        // found under the other adaptor type.
        Assert.Equal([false, true], holders.Select(h => h.isMBehaviour));
        Assert.Equal(12, holders[0].ILInstance["count"]);
        Assert.Same(logic, holders[1].ILInstance["_sceneObject"]);

        var sleeper = logic.GetComponent<HostBehaviourAdapter.Adaptor>()!;
        Assert.False(sleeper.enabled);
        // Gives a delayed wake-up the chance to happen, so that the checks below don't pass merely
        // because nothing has run yet.
        _world.Frames(3);
        Assert.DoesNotContain("Sleeper.Awake", Log);
        Assert.False(sleeper.enabled);
        Assert.Contains("Hero.Start", Log);                                     // the MBehaviour got its first-frame item
        Assert.Null(logic.GetComponent<ClassBind>());
    }

    [Fact]
    public void A_scene_loaded_additively_later_is_bound_and_the_first_scenes_bindings_are_not_run_again()
    {
        _world.Load(Main);
        // Lets the first scene's ClassBind components leave; clearing the log afterwards means
        // that any line seen later comes from the second load.
        _world.Frames(1);
        Log.Clear();

        _world.Load(Extra, additive: true);

        // One line proves two things: nothing from Main ran again, and the inactive Dormant has
        // not woken.
        Assert.Equal(["Enemy.Awake boss"], Log);
        Assert.Equal("boss", Hot("Boss", "HotUpdateScripts.Enemy")["Name"]);
        Assert.Equal(2, ClassBindMgr.LoadedScenes.Count);

        Assert.Single(SceneObject.Find("Enemy")!.GetComponents<HostBehaviourAdapter.Adaptor>());

        // An inactive object is bound like any other; its creation step waits until the object is active.
        var dormant = Hearth.Scenes.SceneManager.GetSceneByPath(Extra).GetRootSceneObjects().Single(o => o.name == "Dormant");
        // The name is already filled in while the object is inactive, so only waking is postponed.
        Assert.Equal("sleepy", Assert.Single(Core.Tools.GetHotComponentInChildren(dormant, "HotUpdateScripts.Enemy"))["Name"]);
        dormant.SetActive(true);
        // Waking depends on real timers as well as frames, so a fixed frame count could be too
        // short; the helper gives up after five seconds.
        Assert.True(_world.FramesUntil(() => Log.Contains("Enemy.Awake sleepy")));
    }

    [Fact]
    public void Bad_values_are_reported_with_their_texts_and_the_other_entries_still_bind()
    {
        _world.Load(Errors);

        const string Prefix = "<color=#db4259>[Mirvane Error]</color> ";
        const string Binding = "Bad", Class = "HotUpdateScripts.Broken";
        var errors = _world.Errors.ToList();
        // Seven entries give five errors, because the last two for label fail without a message.
        Assert.Equal(5, errors.Count);
        Assert.StartsWith(Prefix + Messages.Binding.ValueUnreadable(Binding, Class, "lives", "abc", "The input string 'abc' was not in a correct format.", null), errors[0]);
        Assert.Contains("at System.Number", errors[0]);                       // the stack trace follows
        // 70000 exceeds 65535, the largest ushort, so this is an overflow and not a format error
        // like the one before.
        Assert.StartsWith(Prefix + Messages.Binding.ValueUnreadable(Binding, Class, "small", "70000", "Value was either too large or too small for a UInt16.", null), errors[1]);
        // Broken has no member called nope, and a String entry then ends in the null-reference
        // text. The HostComponent entry for missing gets the separate FieldMissing message
        // instead.
        Assert.Equal(Prefix + Messages.Binding.AssignFailed(Binding, Class, "nope", "Object reference not set to an instance of an object."), errors[2]);
        // The text "text" can't be stored in the int field lives. Only the start and end of the
        // message are compared, leaving out the detail between them.
        Assert.StartsWith(Prefix + Messages.Binding.Failed(Binding, Class, "lives") + Messages.Binding.AssignFailedPart, errors[3]);
        Assert.EndsWith(Messages.Binding.SkippedEnd, errors[3]);
        Assert.Equal(Prefix + Messages.Binding.FieldMissing(Binding, Class, "missing"), errors[4]);
        // The entries after the failures still ran: an object that is not there and a component the object lacks skip silently.
        Assert.Null(Hot("Bad", "HotUpdateScripts.Broken")["label"]);
    }

    [Fact]
    public void A_class_that_is_not_in_the_package_binds_nothing_says_nothing_and_keeps_its_component()
    {
        _world.Load(Errors);
        // A bound component is gone after one frame, so two frames show that this one really
        // stays.
        _world.Frames(2);

        var ghosts = SceneObject.Find("Ghosts")!;
        Assert.NotNull(ghosts.GetComponent<ClassBind>());
        Assert.Empty(ghosts.GetComponents<Corrin.Interop.ICrossBindingAdaptorInstance>());
        // The same scene also logs the errors of Bad, so the check looks for the class name
        // instead of expecting an empty list.
        Assert.DoesNotContain(_world.Errors, e => e.Contains("Ghost"));
    }
}
