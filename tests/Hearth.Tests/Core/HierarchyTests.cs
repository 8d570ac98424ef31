/*
 * Checks the object tree: path and type lookup, reparenting, sibling order, change callbacks,
 * destruction and the activity version. Each test builds a small tree, mostly with Child, in the
 * fresh engine that the EngineTest constructor sets up, then acts on it and compares references or
 * names. Callbacks are observed in two ways: watchers write to the shared journal, which
 * TakeJournal reads and clears, and small behaviours act on the tree from inside a callback. Order
 * matters in many expected lists, because the engine promises it.
 */
using Hearth.Core;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class HierarchyTests : EngineTest
{
    /// <summary>
    /// Attaches before setting the activity and passes false to SetParent, so the child keeps its
    /// local placement under the parent.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var c = new SceneObject(name);
        c.transform.SetParent(parent.transform, false);
        c.SetActive(active);
        return c;
    }

    [Fact]
    public void Relative_paths_find_children_inactive_included_while_the_global_find_takes_active_objects_only()
    {
        var root = new SceneObject("Root");
        var buttons = Child(root, "Buttons");
        var ok = Child(buttons, "Ok", active: false);
        var text = Child(ok, "Text");

        Assert.Same(text.transform, root.transform.Find("Buttons/Ok/Text"));
        Assert.Same(buttons.transform, root.transform.Find("Buttons"));
        // A path that breaks off gives null and does not throw.
        Assert.Null(root.transform.Find("Buttons/Cancel"));

        Assert.Same(buttons, SceneObject.Find("Root/Buttons"));
        Assert.Same(buttons, SceneObject.Find("/Root/Buttons"));
        Assert.Same(buttons, SceneObject.Find("Buttons"));
        // The same path worked from the root's transform; here it fails because Ok is inactive,
        // which hides the active Text below it as well.
        Assert.Null(SceneObject.Find("Root/Buttons/Ok/Text"));
        Assert.Null(SceneObject.Find("Text"));
        // Buttons alone was found above although it is not a root: a single name is searched at
        // any depth, a path is not.
        Assert.Null(SceneObject.Find("Buttons/Ok")); // a path's first step must be a root
        ok.SetActive(true);
        Assert.Same(text, SceneObject.Find("Root/Buttons/Ok/Text"));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_otherwise()
    {
        var parent = new SceneObject("P");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 0, 90);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.transform.position = new Vector3(10, 4, 0);

        child.transform.SetParent(parent.transform);
        Assert.True(child.transform.position == new Vector3(10, 4, 0));
        Assert.True(child.transform.localPosition == new Vector3(2, 0, 0)); // (0,4) back through 90° and scale 2
        // The child keeps its world size, so its local scale has to become one half under a parent
        // of scale 2.
        Assert.True(child.transform.lossyScale == Vector3.one);

        // With false the local position (2, 0, 0) is kept and, without a parent, becomes the world
        // position.
        child.transform.SetParent(null, false);
        Assert.True(child.transform.position == new Vector3(2, 0, 0));
        Assert.Same(child.transform, child.transform.root);
        // An object cannot be its own parent; the cycle is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.transform.SetParent(parent.transform));
    }

    [Fact]
    public void Components_are_found_by_type_name_parents_and_children_in_a_stable_order()
    {
        var root = new SceneObject("R");
        var a = Child(root, "A", active: false);
        var b = Child(a, "B");
        var c = Child(root, "C");
        var r1 = root.AddComponent<UpdateRecorder>();
        var b1 = b.AddComponent<UpdateRecorder>();
        var b2 = b.AddComponent<LifecycleRecorder>();
        var c1 = c.AddComponent<UpdateRecorder>();

        // Inactive objects are included by default. The walk finishes A's subtree before C, and on
        // one object the components come in the order they were added.
        Assert.Equal(new Behaviour[] { r1, b1, b2, c1 }, root.GetComponentsInChildren<Behaviour>());
        // B is active itself but drops out, because its parent A is not.
        Assert.Equal(new Behaviour[] { r1, c1 }, root.GetComponentsInChildren<Behaviour>(includeInactive: false));
        Assert.Same(b1, b.GetComponentInParent<UpdateRecorder>()); // nearest first: its own
        // A has no recorder, so the search climbs to the root, even though it starts on an
        // inactive object.
        Assert.Same(r1, a.GetComponentInParent<UpdateRecorder>());
        Assert.Same(b2, b.GetComponent("LifecycleRecorder"));
        Assert.Same(b2, b.GetComponent(typeof(LifecycleRecorder).FullName!));
        // Both recorders derive from Behaviour, and the one added first wins.
        Assert.Same(b1, b.GetComponent("Behaviour")); // base type names match too
        Assert.Null(b.GetComponent("Nothing"));
        Assert.Equal([b1], b.GetComponents<UpdateRecorder>());
        // The transform is a component too and comes first, ahead of those added later.
        Assert.IsType<Transform>(b.GetComponents<Component>()[0]);
    }

    [Fact]
    public void Find_objects_of_type_covers_active_objects_of_loaded_scenes_in_engine_order()
    {
        var first = new SceneObject("1").AddComponent<UpdateRecorder>();
        var hidden = new SceneObject("2");
        hidden.AddComponent<UpdateRecorder>();
        // Deactivating the object takes its recorder out of the search, while the merely disabled
        // component further down stays in.
        hidden.SetActive(false);
        var kept = new SceneObject("3").AddComponent<UpdateRecorder>();
        EngineObject.DontDestroyOnLoad(kept);
        var last = new SceneObject("4").AddComponent<UpdateRecorder>();
        var disabled = new SceneObject("5").AddComponent<UpdateRecorder>();
        disabled.enabled = false;

        // Kept-alive objects come after the open scenes.
        Assert.Equal([first, last, disabled, kept], EngineObject.FindObjectsOfType<UpdateRecorder>());
        // The untyped overload must return an array of the exact element type, so that callers can
        // cast it to UpdateRecorder[].
        Assert.Equal(typeof(UpdateRecorder[]), EngineObject.FindObjectsOfType(typeof(UpdateRecorder)).GetType());
        Assert.Same(first, EngineObject.FindObjectOfType<UpdateRecorder>());
        Assert.Null(EngineObject.FindObjectOfType<LifecycleRecorder>());
        // The search accepts SceneObject itself as well as component types.
        Assert.Contains(first.sceneObject, EngineObject.FindObjectsOfType<SceneObject>());
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_children_can_be_walked_while_the_tree_changes()
    {
        var root = new SceneObject("R");
        var a = Child(root, "A");
        var b = Child(root, "B");
        var c = Child(root, "C");
        a.transform.SetAsLastSibling();
        Assert.Equal(["B", "C", "A"], root.transform.Select(t => t.name));
        c.transform.SetSiblingIndex(0);
        Assert.Equal(["C", "B", "A"], root.transform.Select(t => t.name));
        // An index past the end is clamped to the last place instead of failing.
        b.transform.SetSiblingIndex(99);
        Assert.Equal(["C", "A", "B"], root.transform.Select(t => t.name));

        var other = new SceneObject("Other");
        // Each SetParent removes a child from the list being walked. An enumeration by live index
        // would skip B after A's place had moved up, so the count of 0 below proves that the walk
        // tolerates changes.
        foreach (var child in root.transform) child.SetParent(other.transform);
        Assert.Equal(0, root.transform.childCount);
        Assert.Equal(3, other.transform.childCount);

        // Roots have a sibling order as well, kept by the scene; Other was created second and
        // moves to the front.
        other.transform.SetAsFirstSibling();
        Assert.Same(other, Hearth.Scenes.SceneManager.GetActiveScene().GetRootSceneObjects()[0]);
    }

    private sealed class HierarchyWatcher : Behaviour
    {
        /// <summary>
        /// Nothing in the code calls these private methods directly: the engine finds them by name,
        /// so renaming one silences it.
        /// </summary>
        private void OnBeforeTransformParentChanged() => Recorder.Journal.Add($"{name}.Before");
        private void OnTransformParentChanged() => Recorder.Journal.Add($"{name}.ParentChanged");
        private void OnTransformChildrenChanged() => Recorder.Journal.Add($"{name}.ChildrenChanged");
    }

    [Fact]
    public void Reparenting_tells_the_moved_objects_and_both_parents()
    {
        var from = new SceneObject("From");
        var to = new SceneObject("To");
        var moved = Child(from, "Moved");
        var leaf = Child(moved, "Leaf");
        // The watchers are added once the tree stands, so that the reparenting done by Child
        // leaves no entries in the journal.
        foreach (var o in new[] { from, to, moved, leaf }) o.AddComponent<HierarchyWatcher>();
        moved.transform.SetParent(to.transform);
        // The whole moved subtree hears of the change before it happens, parent before child, then
        // again afterwards. The old parent is told before the new one.
        Assert.Equal(["Moved.Before", "Leaf.Before", "Moved.ParentChanged", "Leaf.ParentChanged", "From.ChildrenChanged", "To.ChildrenChanged"], TakeJournal());
    }

    [Fact]
    public void Adding_a_rect_transform_replaces_the_transform_in_place()
    {
        var parent = new SceneObject("P");
        var obj = Child(parent, "O");
        var child = Child(obj, "C");
        obj.transform.localPosition = new Vector3(1, 2, 3);
        var rect = obj.AddComponent<RectTransform>();
        // The object's transform is now another instance. The checks below make sure that the
        // parent, the child and the local position all moved over to it.
        Assert.Same(rect, obj.transform);
        Assert.Same(parent.transform, rect.parent);
        Assert.Same(rect, child.transform.parent);
        Assert.Same(rect, parent.transform.GetChild(0));
        Assert.True(rect.localPosition == new Vector3(1, 2, 3));
        // The object already has its one transform, so adding a further one is refused.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Transform>());
    }
    /// <summary>Runs <see cref="During"/> from its destroy callback.</summary>
    private sealed class OnDestroyHook : Behaviour
    {
        /// <summary>
        /// Set after the component is added; while it is null, the destroy callback does nothing.
        /// </summary>
        public Action? During;
        private void OnDestroy() => During?.Invoke();
    }

    [Fact]
    public void Nothing_moves_into_or_out_of_a_hierarchy_while_it_is_destroyed()
    {
        var parent = new SceneObject("P");
        var child = Child(parent, "C");
        var outsider = new SceneObject("O");
        var errors = new List<Exception>();
        // Catches within the callback, so one refused action does not stop the next and each
        // refusal is counted. Other exception types pass through.
        void Try(Action a)
        {
            try { a(); }
            catch (InvalidOperationException e) { errors.Add(e); }
        }
        // Runs while the parent is being destroyed and tries the three ways to change its tree:
        // moving an object in, moving a child out, and cloning into it.
        parent.AddComponent<OnDestroyHook>().During = () =>
        {
            Try(() => outsider.transform.SetParent(parent.transform));
            Try(() => child.transform.SetParent(null));
            Try(() => EngineObject.Instantiate(outsider, parent.transform));
        };

        EngineObject.DestroyImmediate(parent);
        Assert.Equal(3, errors.Count);
        // The variables still hold references; the engine's own equality operator makes a
        // destroyed object equal to null.
        Assert.True(parent == null && child == null);
        // The outsider stays a live root, and no clone was left hanging under the dead parent.
        Assert.True(outsider.transform.parent == null);
        Assert.Equal(["O"], Hearth.Scenes.SceneManager.GetActiveScene().GetRootSceneObjects().Select(o => o.name));
        // The count is checked apart from the list, since both must agree that no clone was left.
        Assert.Equal(1, Hearth.Scenes.SceneManager.GetActiveScene().rootCount);
    }
    private sealed class DestroyOnParentChange : Behaviour
    {
        private void OnBeforeTransformParentChanged() => DestroyImmediate(sceneObject);
    }

    [Fact]
    public void An_object_destroyed_by_its_parent_change_notification_is_not_moved()
    {
        var parent = new SceneObject("P");
        var obj = new SceneObject("O");
        obj.AddComponent<DestroyOnParentChange>();
        // The callback destroys the object in the middle of SetParent, which therefore has to
        // check again that the object is alive before it attaches it.
        obj.transform.SetParent(parent.transform);
        Assert.True(obj == null);
        Assert.Equal(0, parent.transform.childCount);
        Assert.Empty(Log.Errors);
    }

    // Code that remembers many objects' activity trusts it while the version stays: every change must move it on,
    // and what changes nothing must leave it (or the remembered answers would be read again for nothing).
    [Fact]
    public void The_activity_version_moves_on_with_every_change_of_activity_and_every_destroyed_object_only()
    {
        var root = new SceneObject("Root");
        var child = Child(root, "Child");
        var hidden = Child(root, "Hidden", active: false);
        var off = Child(root, "Off", active: false);
        // The steps run in this order and each starts from the state the last one left. Hidden,
        // for instance, is switched on while the root is off, and becomes active in the tree only
        // when the root comes back in the next step.
        var steps = new (string what, Action change, bool moves)[]
        {
            ("a parent deactivated (its child with it)", () => root.SetActive(false), true),
            ("an object made active under an inactive parent", () => hidden.SetActive(true), false),
            ("the parent active again", () => root.SetActive(true), true),
            ("an active object set active", () => child.SetActive(true), false),
            ("a component added", () => child.AddComponent<Recorder>(), false),
            ("an inactive object destroyed", () => EngineObject.DestroyImmediate(off), true),
            ("an active object destroyed", () => EngineObject.DestroyImmediate(child), true),
        };
        foreach (var (what, change, moves) in steps)
        {
            // Read afresh for each step, so only a difference counts and not how far the version
            // moves.
            int before = SceneObject.ActivityVersion;
            change();
            Assert.True(moves == (SceneObject.ActivityVersion != before), what);
        }
    }
}
