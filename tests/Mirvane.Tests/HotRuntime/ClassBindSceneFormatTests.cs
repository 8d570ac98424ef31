/*
 * Checks how ClassBind data travels through the scene serializer, without compiling or binding any
 * script. The scene text is loaded, saved, loaded again and saved once more; the two saved texts
 * must match, and the details are then read from the second copy. A further test covers the
 * defaults of a freshly added component and how a full class name is put together. The engine is
 * reset around each test because its state is shared by the whole process.
 */
using Hearth.Core;
using Hearth.Player;
using Hearth.Scenes;
using Mirvane.Core;

namespace Mirvane.Tests.HotRuntime;

[Collection(HotRuntimeEngineCollection.Name)]
public sealed class ClassBindSceneFormatTests : IDisposable
{
    // The documented example of the scene format's README, every field kind once.
    private const string Scene = """
        { "format": 1, "objects": [
          { "id": 1, "name": "Player", "components": [
            { "type": "Mirvane.Core.ClassBind", "id": 2, "fields": { "scriptsToBind": [
              { "classNamespace": "HotUpdateScripts", "className": "PlayerController", "activeAfter": true, "fields": [
                { "fieldType": "Number", "fieldName": "speed", "value": "4.5" },
                { "fieldType": "String", "fieldName": "title", "value": "Pilot" },
                { "fieldType": "Bool", "fieldName": "godMode", "value": "false" },
                { "fieldType": "SceneObject", "fieldName": "target", "value": "Canvas/Score" },
                { "fieldType": "HostComponent", "fieldName": "scoreText", "value": "", "sceneObject": { "ref": 11 } },
                { "fieldType": "HostComponent", "fieldName": "enemy", "value": "Enemy" },
                { "fieldType": "HotUpdateResource", "fieldName": "icon", "value": "Assets/HotUpdateResources/Texture/icon.png" },
                { "fieldType": "NotSupported", "fieldName": "notes", "value": "" } ] },
              { "classNamespace": "", "className": "Counter", "activeAfter": false } ] } } ] },
          { "id": 10, "name": "Canvas", "rectTransform": {}, "children": [
            { "id": 11, "name": "Score", "rectTransform": {}, "components": [ { "type": "Hearth.UI.Text" } ] } ] }
        ] }
        """;

    /// <summary>
    /// Objects left by an earlier test would otherwise still be in the engine; Dispose does the
    /// same for the test that comes next.
    /// </summary>
    public ClassBindSceneFormatTests() => Engine.Reset();

    public void Dispose() => Engine.Reset();

    [Fact]
    public void Class_bindings_read_from_a_scene_file_and_written_back_come_back_the_same()
    {
        var roots = SceneSerializer.LoadObjects(Scene, null);
        var written = SceneSerializer.Save(roots);
        var again = SceneSerializer.LoadObjects(written, null);

        // Equal texts show that the second load lost nothing the first save wrote. They can't show
        // what the first load dropped, so the values are also compared with the scene text below.
        Assert.Equal(written, SceneSerializer.Save(again));
        var bind = again[0].GetComponent<ClassBind>()!;
        Assert.Equal(2, bind.scriptsToBind.Length);
        var player = bind.scriptsToBind[0];
        Assert.Equal(("HotUpdateScripts", "PlayerController", true), (player.classNamespace, player.className, player.activeAfter));
        Assert.Equal(
            [ClassField.FieldType.Number, ClassField.FieldType.String, ClassField.FieldType.Bool, ClassField.FieldType.SceneObject,
             ClassField.FieldType.HostComponent, ClassField.FieldType.HostComponent, ClassField.FieldType.HotUpdateResource,
             ClassField.FieldType.NotSupported],
            player.fields.Select(f => f.fieldType));
        // Values stay text at this stage: "4.5" and "false" are not converted until binding. The
        // fifth is empty because its target is held in sceneObject instead.
        Assert.Equal(["4.5", "Pilot", "false", "Canvas/Score", "", "Enemy", "Assets/HotUpdateResources/Texture/icon.png", ""],
            player.fields.Select(f => f.value));
        // The picked object is a reference into the same file, and points at the copy's own object.
        Assert.Same(again[1].transform.Find("Score")!.sceneObject, player.fields[4].sceneObject);
        // The empty namespace is written out in the scene and must survive as empty, not fall back
        // to the default HotUpdateScripts.
        var counter = bind.scriptsToBind[1];
        Assert.Equal(("", "Counter", false, "Counter"), (counter.classNamespace, counter.className, counter.activeAfter, counter.FullClassName));
        // The scene gives this entry no fields key, which must load as an empty array and not as
        // null.
        Assert.Empty(counter.fields);
        // Run-time state is never written.
        Assert.DoesNotContain("BoundData", written);
        Assert.DoesNotContain("ClrInstance", written);
    }

    [Fact]
    public void A_new_class_binding_carries_one_empty_entry_in_the_default_namespace()
    {
        var bind = new SceneObject("Holder").AddComponent<ClassBind>();
        var entry = Assert.Single(bind.scriptsToBind);
        Assert.Equal(("HotUpdateScripts", "", true), (entry.classNamespace, entry.className, entry.activeAfter));
        // An empty namespace adds no leading dot: "" with Foo gives Foo, while A.B with Foo gives
        // A.B.Foo.
        Assert.Equal(("Foo", "A.B.Foo"), (new ClassData { classNamespace = "", className = "Foo" }.FullClassName,
                                          new ClassData { classNamespace = "A.B", className = "Foo" }.FullClassName));
    }
}
