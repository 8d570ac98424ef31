/*
 * Checks the calls that a scene file or code attaches to button and slider events as data: a
 * target, a method name, and an argument mode. Some tests load the JSON scene below through
 * LoadScene, and others build the objects in code. They fire the event by simulated mouse, by
 * Press or by setting a value, then compare the call list that Receiver keeps. Errors are read
 * from the captured log, which shows whether a call was refused or quietly skipped.
 */
using Hearth.Core;
using Hearth.Scenes;
using Hearth.UI;

namespace Hearth.Tests.UI;

public sealed class UIEventTests : UITest
{
    /// <summary>
    /// Notes each call with its argument, so one list shows which methods ran, in what order and
    /// with what value. The scene names this type as "Hearth.Tests.UI.UIEventTests+Receiver", so
    /// renaming or moving the class means changing the JSON as well.
    /// </summary>
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Open(string name) => Calls.Add($"Open({name})");
        public void Load(int buildIndex) => Calls.Add($"Load({buildIndex})");
        public void Ping() => Calls.Add("Ping()");
        public void Volume(float v) => Calls.Add($"Volume({v})");
        /// <summary>
        /// Private on purpose: the scene aims a call at it, and the call must be refused.
        /// </summary>
        private void Hidden(string name) => Calls.Add($"Hidden({name})");
    }

    /// <summary>
    /// Both event lists point to the receiver by the id 1 of the "Menu" object. The button has
    /// three valid calls followed by one to a private method and one to a missing method. The
    /// slider pairs a call that takes the event's value with one that has a fixed argument.
    /// </summary>
    private const string Scene = """
    {
      "format": 1,
      "objects": [
        { "name": "Canvas", "rectTransform": {}, "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Menu", "id": 1, "components": [ { "type": "Hearth.Tests.UI.UIEventTests+Receiver" } ] },
            { "name": "Ok", "rectTransform": { "sizeDelta": [200, 100] },
              "components": [
                { "type": "Image" },
                { "type": "Button", "fields": { "_onClick": { "persistentCalls": [
                  { "target": { "ref": 1 }, "methodName": "Open", "mode": "String", "stringArgument": "Shop" },
                  { "target": { "ref": 1 }, "methodName": "Load", "mode": "Int", "intArgument": 2 },
                  { "target": { "ref": 1 }, "methodName": "Ping", "mode": "Void" },
                  { "target": { "ref": 1 }, "methodName": "Hidden", "mode": "String", "stringArgument": "x" },
                  { "target": { "ref": 1 }, "methodName": "Missing", "mode": "Void" }
                ] } } }
              ] },
            { "name": "Bar", "rectTransform": { "sizeDelta": [200, 20], "anchoredPosition": [0, -200] },
              "components": [
                { "type": "Slider", "fields": { "_onValueChanged": { "persistentCalls": [
                  { "target": { "ref": 1 }, "methodName": "Volume", "mode": "EventDefined" },
                  { "target": { "ref": 1 }, "methodName": "Load", "mode": "Int", "intArgument": 7 }
                ] } } }
              ] }
          ] }
      ]
    }
    """;

    /// <summary>
    /// Writes the scene into the test's temporary folder and points SceneManager there before
    /// loading it by name. The returned receiver is the instance that the loaded events target.
    /// </summary>
    private Receiver LoadScene()
    {
        var folder = Path.Combine(TempDir, "scenes");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Menu.scene"), Scene);
        SceneManager.SceneFolder = folder;
        SceneManager.LoadScene("Menu");
        return SceneObject.Find("Canvas/Menu")!.GetComponent<Receiver>()!;
    }

    [Fact]
    public void Authored_click_calls_reach_public_methods_with_their_argument()
    {
        var receiver = LoadScene();
        // The centre of the 800 × 600 screen lies inside the 200 × 100 button. Press and release
        // are separate frames, which together make one click.
        Mouse(400f, 300f, true);
        Mouse(400f, 300f, false);
        Assert.Equal(new[] { "Open(Shop)", "Load(2)", "Ping()" }, receiver.Calls);
        // A private or missing method is not called; each is reported once, not on every click.
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("no public method")));
        // The second press adds the same three calls, making six, while the error count stays at
        // two.
        SceneObject.Find("Canvas/Ok")!.GetComponent<Button>()!.Press();
        Assert.Equal(2, Log.Errors.Count(e => e.Contains("no public method")));
        Assert.Equal(6, receiver.Calls.Count);
    }

    [Fact]
    public void Authored_value_calls_get_the_new_value_or_their_own_argument()
    {
        var receiver = LoadScene();
        var slider = SceneObject.Find("Canvas/Bar")!.GetComponent<Slider>()!;
        Assert.Equal(2, slider.onValueChanged.GetPersistentEventCount());
        // Setting the value raises the event. The EventDefined call receives the new 0.5, while
        // the Int call ignores it and passes its stored 7.
        slider.value = 0.5f;
        Assert.Equal(new[] { "Volume(0.5)", "Load(7)" }, receiver.Calls);
    }

    [Fact]
    public void A_call_whose_target_was_destroyed_is_skipped()
    {
        var receiver = LoadScene();
        // Removes the object that holds the receiver. Its call list can still be read afterwards,
        // and unlike a missing method, a destroyed target logs no error.
        EngineObject.DestroyImmediate(receiver.sceneObject);
        SceneObject.Find("Canvas/Ok")!.GetComponent<Button>()!.Press();
        Assert.Empty(receiver.Calls);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_call_aimed_at_an_object_reaches_the_component_that_has_the_method_now()
    {
        var menu = NewRect(NewCanvas(), "Menu", 0f, 0f, 100f, 100f);
        var first = menu.AddComponent<Receiver>();
        var button = NewRect(menu, "Ok", 0f, 0f, 50f, 50f).AddComponent<Button>();
        // The target is the scene object and not its component, so the method has to be found
        // among the components the object has.
        button.onClick.AddPersistentCall(new PersistentCall { target = menu, methodName = "Open", mode = PersistentListenerMode.String, stringArgument = "Shop" });
        button.Press();

        // Swapping the component between two presses shows that the lookup does not hold on to the
        // first one. Each receiver ends with exactly one call.
        EngineObject.DestroyImmediate(first);
        var second = menu.AddComponent<Receiver>();
        button.Press();

        Assert.Equal(new[] { "Open(Shop)" }, first.Calls);
        Assert.Equal(new[] { "Open(Shop)" }, second.Calls);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void A_clone_gets_its_own_event_with_authored_calls_aimed_at_its_own_objects()
    {
        var canvas = NewCanvas();
        var box = NewRect(canvas, "Box", 0f, 0f, 100f, 100f);
        // The receiver sits on the box that gets cloned, so the target lies inside the copied tree
        // and must be redirected to the copy.
        var receiver = box.AddComponent<Receiver>();
        var ok = NewRect(box, "Ok", 0f, 0f, 50f, 50f);
        var button = ok.AddComponent<Button>();
        button.onClick.AddPersistentCall(new PersistentCall { target = receiver, methodName = "Ping", mode = PersistentListenerMode.Void });
        int templateListener = 0;
        // A listener added in code is not authored data, so the clone must not carry it over. The
        // counter would rise if it did.
        button.onClick.AddListener(() => templateListener++);

        var clone = EngineObject.Instantiate(box, canvas.transform);
        var cloneButton = clone.transform.Find("Ok")!.GetComponent<Button>()!;
        var cloneReceiver = clone.GetComponent<Receiver>()!;
        Assert.NotSame(button.onClick, cloneButton.onClick);

        cloneButton.Press();
        Assert.Equal(new[] { "Ping()" }, cloneReceiver.Calls);
        Assert.Empty(receiver.Calls);
        Assert.Equal(0, templateListener); // listeners added by code stay with their own button
    }
}
