/*
 * Checks how scene objects are written to JSON and read back through SceneSerializer. Nested types
 * such as Widget supply a component with many kinds of field, and the tests save it, load it from
 * hand-written text or feed it damaged input. Save takes a callback that turns an asset into a
 * path, and the loading calls take one that turns a path back into an asset. LoadTemplate returns
 * a single root, LoadObjects a list of roots, and one test goes through SceneManager to see the
 * order of field restoring and Awake. Broken files must throw SceneFormatException with the place
 * in its message, while unknown types, unknown fields and missing assets only add to Log.Warnings.
 */
using Hearth.Core;
using Hearth.Scenes;
using Hearth.Tests.Core;

namespace Hearth.Tests.Scenes;

/// <summary>
/// SceneManager and Log are static, so the class joins the shared collection: xUnit does not run
/// tests of one collection in parallel, and a parallel test could otherwise change the scene folder
/// or the logged messages midway.
/// </summary>
[Collection(EngineStateCollection.Name)]
public sealed class SceneFileTests : EngineTest
{
    public enum Kind { None, Button, Slider }

    [Serializable]
    public struct Range
    {
        public float Min;
        public float Max;
    }

    [Serializable]
    public sealed class Binding
    {
        public string Key = "";
        public Kind Kind;
        public Component? Target;
    }

    /// <summary>
    /// A new kind of serialized field needs a member here, a non-default value in the round-trip
    /// test and an assert after loading. A value left at its default would pass even if the
    /// serializer dropped the field.
    /// </summary>
    public sealed class Widget : Behaviour
    {
        public string Label = "";
        public bool Visible;
        public int Count;
        public long Big;
        public double Precise;
        public Kind Kind;
        public Vector2 Size;
        public Vector3 Offset;
        public Quaternion Turn = Quaternion.identity;
        public Color Tint;
        public Rect Area;
        public Range Limits;
        public string[] Tags = [];
        public List<Binding> Bindings = new();
        public SceneObject? Other;
        public Widget? Partner;
        public Transform? Anchor;
        public TestAsset? Icon;
        /// <summary>
        /// Private, so it is stored on the strength of the SerializeField attribute; the Hidden
        /// property only gives the tests a way to reach it.
        /// </summary>
        [SerializeField] private int _hidden;
        public int Hidden { get => _hidden; set => _hidden = value; }
        /// <summary>
        /// Tells three outcomes apart: the marker text means Awake has not run, an empty string
        /// means it ran before Label was restored, and the file's label means it ran afterwards.
        /// </summary>
        public string LabelInAwake = "<not awake>";
        private void Awake() => LabelInAwake = Label;
    }

    public sealed class TestAsset : EngineObject
    {
        public TestAsset(string path) => name = path;
    }

    [Fact]
    public void Objects_round_trip_with_every_kind_of_field_and_their_references()
    {
        var icon = new TestAsset("Assets/Icons/ok.png");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", typeof(RectTransform));
        child.transform.SetParent(root.transform, false);
        child.SetActive(false);
        var rt = (RectTransform)child.transform;
        rt.anchorMin = new Vector2(0.1f, 0.2f);
        rt.anchorMax = new Vector2(0.9f, 0.8f);
        rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = new Vector2(5, -5);
        rt.sizeDelta = new Vector2(-10, 20);
        root.transform.localPosition = new Vector3(1.5f, -2, 3);
        root.transform.localRotation = Quaternion.Euler(10, 20, 30);
        root.transform.localScale = new Vector3(2, 2, 1);

        var a = root.AddComponent<Widget>();
        var b = child.AddComponent<Widget>();
        b.enabled = false;
        a.Label = "标题 \"quoted\"";
        a.Visible = true;
        a.Count = -3;
        // Neither number survives a detour through a narrower type: long.MaxValue would be rounded
        // as a double, and the double 0.1 would change if it passed through a float.
        a.Big = long.MaxValue;
        a.Precise = 0.1;
        a.Kind = Kind.Slider;
        a.Size = new Vector2(1, 2);
        a.Offset = new Vector3(0.1f, 0.2f, 0.3f);
        a.Turn = Quaternion.Euler(0, 45, 0);
        a.Tint = new Color(1, 0.5f, 0.25f, 0.75f);
        a.Area = new Rect(1, 2, 3, 4);
        a.Limits = new Range { Min = -1, Max = 1 };
        a.Tags = ["x", "y"];
        // The second binding keeps its defaults, so a null Target has to survive beside a filled
        // one in the same list.
        a.Bindings = [new Binding { Key = "k", Kind = Kind.Button, Target = b }, new Binding()];
        a.Other = child;
        a.Partner = b;
        a.Anchor = child.transform;
        a.Icon = icon;
        a.Hidden = 42;
        // Closes a cycle, a to b and b to a. Whichever widget is read first points at one that is
        // not there yet, so references cannot all be resolved in a single pass over the fields.
        b.Partner = a;

        // The two callbacks must agree: saving writes the asset's name as its path, and loading
        // hands back the same icon instance for that path. That is why the icon can later be
        // compared by identity.
        var json = SceneSerializer.Save([root], o => o is TestAsset t ? t.name : null);
        var loaded = SceneSerializer.LoadTemplate(json, path => path == icon.name ? icon : null);

        Assert.Equal("Root", loaded.name);
        Assert.True(loaded.transform.localPosition == new Vector3(1.5f, -2, 3));
        Assert.True(loaded.transform.localRotation == Quaternion.Euler(10, 20, 30));
        Assert.True(loaded.transform.localScale == new Vector3(2, 2, 1));
        var loadedChild = loaded.transform.GetChild(0).sceneObject;
        Assert.False(loadedChild.activeSelf);
        var lrt = Assert.IsType<RectTransform>(loadedChild.transform);
        Assert.Equal((rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta),
            (lrt.anchorMin, lrt.anchorMax, lrt.pivot, lrt.anchoredPosition, lrt.sizeDelta));

        var la = loaded.GetComponent<Widget>()!;
        var lb = loadedChild.GetComponent<Widget>()!;
        Assert.False(lb.enabled);
        Assert.Equal((a.Label, a.Visible, a.Count, a.Big, a.Precise, a.Kind), (la.Label, la.Visible, la.Count, la.Big, la.Precise, la.Kind));
        Assert.Equal((a.Size, a.Offset, a.Tint, a.Area, a.Limits), (la.Size, la.Offset, la.Tint, la.Area, la.Limits));
        Assert.True(la.Turn == a.Turn);
        Assert.Equal(a.Tags, la.Tags);
        Assert.Equal(2, la.Bindings.Count);
        Assert.Equal(("k", Kind.Button), (la.Bindings[0].Key, la.Bindings[0].Kind));
        // Identity matters from here on: references must lead to the newly loaded objects, not to
        // the originals, which still exist and hold equal values.
        Assert.Same(lb, la.Bindings[0].Target);
        Assert.Null(la.Bindings[1].Target);
        Assert.Same(loadedChild, la.Other);
        Assert.Same(lb, la.Partner);
        Assert.Same(la, lb.Partner);
        Assert.Same(lrt, la.Anchor);
        Assert.Same(icon, la.Icon);
        Assert.Equal(42, la.Hidden);

        // A saved copy of the loaded objects reads the same.
        Assert.Equal(json, SceneSerializer.Save([loaded], o => o is TestAsset t ? t.name : null));
    }

    [Fact]
    public void Hand_written_files_may_refer_forwards_use_short_names_euler_angles_and_object_ids_for_components()
    {
        // Object 1 refers to ids 2 and 3 before either has appeared. Objects and components draw
        // on the same ids, and the type of the receiving field decides what a reference yields:
        // ref 2 gives B's Widget for Partner but B's transform for Anchor. In the $$ string single
        // braces are plain JSON and double braces insert a value.
        var json = $$"""
            {
              // comments and trailing commas are allowed in hand-written files
              "objects": [
                { "id": 1, "name": "A",
                  "transform": { "rotation": [0, 90, 0] },
                  "components": [ { "type": "{{typeof(Widget).FullName}}", "fields": {
                      "Label": "a", "Kind": "Button", "Partner": { "ref": 2 }, "Other": { "ref": 3 }, "Anchor": { "ref": 2 },
                  } } ] },
                { "id": 2, "name": "B", "components": [ { "type": "{{typeof(Widget).FullName}}", "id": 3, "fields": { "Label": "b" } } ] },
              ]
            }
            """;
        var roots = SceneSerializer.LoadObjects(json, null);
        var a = roots[0].GetComponent<Widget>()!;
        var b = roots[1].GetComponent<Widget>()!;
        Assert.Same(b, a.Partner);       // object id where a component is expected: its component
        Assert.Same(roots[1], a.Other);  // component id where an object is expected: its object
        Assert.Same(roots[1].transform, a.Anchor);
        // The file's degrees become a quaternion through floating-point arithmetic, so the
        // rotation is compared by angle with a small tolerance.
        Assert.True(Quaternion.Angle(roots[0].transform.localRotation, Quaternion.Euler(0, 90, 0)) < 0.01f);
        Assert.Equal(Kind.Button, a.Kind);
    }

    [Fact]
    public void Opened_scenes_restore_fields_before_awake()
    {
        SceneManager.SceneFolder = TempDir;
        File.WriteAllText(Path.Combine(TempDir, "W.scene"), $$"""
            { "objects": [ { "name": "W", "components": [ { "type": "{{typeof(Widget).FullName}}", "fields": { "Label": "authored" } } ] } ] }
            """);
        SceneManager.LoadScene("W.scene");
        Assert.Equal("authored", SceneObject.Find("W")!.GetComponent<Widget>()!.LabelInAwake);
    }

    /// <summary>
    /// Each row pairs a damaged file with a part of the message it must cause; null marks the row
    /// that loads with a warning instead. The count 3000000000 is a valid JSON number but exceeds
    /// the int maximum of 2147483647. The last row is well formed and fails only because
    /// LoadTemplate wants one root.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A" """, "not valid JSON")]
    [InlineData("""[]""", "must hold a JSON object")]
    [InlineData("""{ "format": 99, "objects": [] }""", "format: version 99")]
    [InlineData("""{ "things": [] }""", "objects: a list")]
    [InlineData("""{ "objects": [ { "id": 1 }, { "id": 1 } ] }""", "objects[1].id: id 1 is used twice")]
    [InlineData("""{ "objects": [ { "active": "yes" } ] }""", "objects[0].active")]
    [InlineData("""{ "objects": [ { "transform": { "position": [1, "x", 3] } } ] }""", "objects[0].transform.position[1]")]
    [InlineData("""{ "objects": [ { "transform": { "scale": [1] } } ] }""", "objects[0].transform.scale")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "WIDGET", "fields": {} } ] } ] }""", null)]
    [InlineData("""{ "objects": [ { "components": [ { "type": "@W", "fields": { "Count": "three" } } ] } ] }""", "objects[0].components[0].fields.Count: must be a number")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "@W", "fields": { "Count": 3000000000 } } ] } ] }""", "fields.Count")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "@W", "fields": { "Kind": "Dial" } } ] } ] }""", "'Dial' is not a value of Kind")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "@W", "fields": { "Partner": { "ref": 9 } } } ] } ] }""", "no object or component in this file has id 9")]
    [InlineData("""{ "objects": [ { "id": 1, "components": [ { "type": "@W", "fields": { "Icon": { "ref": 1 } } } ] } ] }""", "id 1 is a SceneObject, not a TestAsset")]
    [InlineData("""{ "objects": [ { "components": [ { "type": "@W", "fields": { "Bindings": [ 5 ] } } ] } ] }""", "fields.Bindings[0]")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "name": "B" } ] }""", "exactly one root")]
    public void Damaged_files_give_a_clear_error_naming_the_place(string json, string? expected)
    {
        json = json.Replace("@W", typeof(Widget).FullName);
        if (expected == null)
        {
            // An unknown component type is left out with a warning, like a missing script.
            var obj = SceneSerializer.LoadTemplate(json, null);
            // The file lists one component and that one is skipped, so what remains is the
            // component the object has from its creation.
            Assert.Single(obj.GetComponents<Component>());
            Assert.Contains(Log.Warnings, w => w.Contains("WIDGET"));
            return;
        }
        var e = Assert.Throws<SceneFormatException>(() => SceneSerializer.LoadTemplate(json, null));
        Assert.Contains(expected, e.Message);
    }

    public sealed class Exploding : Behaviour
    {
        /// <summary>
        /// Throws from the constructor, so the failure comes while the component is being created,
        /// before any field could be restored.
        /// </summary>
        public Exploding() => throw new InvalidOperationException("constructor broke");
    }

    [Fact]
    public void A_component_that_cannot_be_created_fails_the_read_and_nothing_stays_behind()
    {
        // A sound object stands before the bad one, so the read fails at index 1 after earlier
        // content was accepted. The message must give both the place and the constructor's own
        // text, since a bare wrapper message would hide the cause.
        var json = $$"""{ "objects": [ { "name": "Ok" }, { "name": "Bad", "components": [ { "type": "{{typeof(Exploding).FullName}}" } ] } ] }""";
        var e = Assert.Throws<SceneFormatException>(() => SceneSerializer.LoadObjects(json, null));
        Assert.Contains("objects[1].components[0]: the component", e.Message);
        Assert.Contains("constructor broke", e.Message);
    }

    [Fact]
    public void Unknown_fields_and_missing_assets_are_warnings_and_leave_defaults()
    {
        var json = $$"""
            { "objects": [ { "components": [ { "type": "{{typeof(Widget).FullName}}", "fields": {
                "Nonexistent": 1, "LabelInAwake": "x", "Icon": { "asset": "Assets/none.png" } } } ] } ] }
            """;
        // The resolver knows no asset at all, so the icon's path leads nowhere and the field keeps
        // its null.
        var w = SceneSerializer.LoadTemplate(json, _ => null).GetComponent<Widget>()!;
        Assert.Null(w.Icon);
        // Label is empty in this file, so an Awake running after the fields were restored would
        // have replaced "x" with an empty string. Loading a template therefore does not end with
        // that call.
        Assert.Equal("x", w.LabelInAwake);
        Assert.Contains(Log.Warnings, m => m.Contains("Nonexistent"));
        Assert.Contains(Log.Warnings, m => m.Contains("Assets/none.png"));
    }
}
