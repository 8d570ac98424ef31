/*
 * Checks what EngineObject.Instantiate copies, when the clone wakes and where it is placed.
 * Template builds a two-level object whose Authored parts refer to each other, to the child and to
 * an object outside; the tests clone it and compare values and references. One test takes its
 * template through SceneSerializer, which yields a detached object that belongs to no scene.
 * Callback order is read from the shared journal.
 */
using Hearth.Core;
using Hearth.Scenes;

namespace Hearth.Tests.Core;

[Collection(EngineStateCollection.Name)]
public sealed class InstantiateTests : EngineTest
{
    public enum Mood { Calm, Angry }

    /// <summary>
    /// Plain data held in a list, used to check that nested objects are copied too and that a
    /// reference inside them is redirected.
    /// </summary>
    [Serializable]
    public sealed class Entry
    {
        public string Label = "";
        public int Weight;
        public SceneObject? Target;
    }

    /// <summary>
    /// Carries fields that a clone must treat differently: public ones and the private one marked
    /// SerializeField are copied, while an unmarked private field and a delegate are left at their
    /// defaults.
    /// </summary>
    public sealed class Authored : Behaviour
    {
        public string Title = "";
        public Mood Mood;
        public int[] Numbers = [];
        public List<Entry> Entries = new();
        public SceneObject? Inside;
        public Authored? Peer;
        public Transform? Outside;
        [SerializeField] private float _secret;
        private float _notAuthored;
        public readonly int ReadOnlyValue;
        public Action? NotStorable;

        /// <summary>
        /// Keeps the Title that Awake saw, which shows whether the fields were filled before the
        /// clone woke.
        /// </summary>
        public string SeenInAwake = "";

        public float Secret { get => _secret; set => _secret = value; }
        public float NotAuthored { get => _notAuthored; set => _notAuthored = value; }

        private void Awake()
        {
            SeenInAwake = Title;
            Recorder.Journal.Add($"{name}.Awake");
        }
    }

    /// <summary>
    /// Builds the template with references of both kinds: Inside, Peer and the entry's Target stay
    /// within the hierarchy, while Outside leaves it. The caller gets the parts back to compare
    /// them with the clone's.
    /// </summary>
    private (SceneObject Template, Authored RootPart, Authored ChildPart, SceneObject Outside) Template()
    {
        var outside = new SceneObject("Outside");
        var template = new SceneObject("T");
        var child = new SceneObject("Child");
        child.transform.SetParent(template.transform, false);
        child.transform.localPosition = new Vector3(1, 2, 3);
        var rootPart = template.AddComponent<Authored>();
        template.AddComponent<UpdateRecorder>();
        var childPart = child.AddComponent<Authored>();

        rootPart.Title = "hello";
        rootPart.Mood = Mood.Angry;
        rootPart.Numbers = [1, 2, 3];
        rootPart.Entries = [new Entry { Label = "e", Weight = 5, Target = child }];
        rootPart.Inside = child;
        rootPart.Peer = childPart;
        rootPart.Outside = outside.transform;
        rootPart.Secret = 2.5f;
        rootPart.NotAuthored = 9f;
        rootPart.NotStorable = () => { };
        // Closes a loop between the two parts, so copying has to resolve a reference back to an
        // object already being cloned.
        childPart.Peer = rootPart;
        // Discards callbacks written while the template was built, leaving the tests with only
        // what follows.
        TakeJournal();
        return (template, rootPart, childPart, outside);
    }

    [Fact]
    public void A_clone_copies_hierarchy_and_authored_state_and_redirects_references_inside_it()
    {
        var (template, rootPart, _, outside) = Template();
        var clone = EngineObject.Instantiate(template);

        Assert.Equal("T(Clone)", clone.name);
        Assert.Equal(1, clone.transform.childCount);
        var cloneChild = clone.transform.GetChild(0).sceneObject;
        Assert.True(cloneChild.transform.localPosition == new Vector3(1, 2, 3));
        var parts = clone.GetComponentsInChildren<Authored>();
        // The root's part comes before the child's because the component search starts at the
        // object itself.
        var (copyRoot, copyChild) = (parts[0], parts[1]);

        Assert.Equal("hello", copyRoot.Title);
        Assert.Equal(Mood.Angry, copyRoot.Mood);
        Assert.Equal([1, 2, 3], copyRoot.Numbers);
        Assert.Equal(2.5f, copyRoot.Secret);
        // The template held 9 here; the private field has no SerializeField, so the clone starts
        // from 0.
        Assert.Equal(0f, copyRoot.NotAuthored);
        Assert.Null(copyRoot.NotStorable);
        Assert.Same(cloneChild, copyRoot.Inside);
        Assert.Same(copyChild, copyRoot.Peer);
        Assert.Same(copyRoot, copyChild.Peer);
        // The target is not part of the cloned hierarchy, so the clone shares the same object
        // instead of getting a copy.
        Assert.Same(outside.transform, copyRoot.Outside);
        Assert.Equal("e", copyRoot.Entries[0].Label);
        Assert.Same(cloneChild, copyRoot.Entries[0].Target);

        // Independent: changing the copy leaves the template alone.
        copyRoot.Numbers[0] = 100;
        // Entries are separate objects in a separate list, so neither a changed label nor an added
        // entry shows up in the template.
        copyRoot.Entries[0].Label = "changed";
        copyRoot.Entries.Add(new Entry());
        Assert.Equal(1, rootPart.Numbers[0]);
        Assert.Equal("e", rootPart.Entries[0].Label);
        Assert.Single(rootPart.Entries);
    }

    [Fact]
    public void The_clone_wakes_inside_the_call_with_its_fields_already_filled_and_lists_components_like_its_template()
    {
        var (template, _, _, _) = Template();
        var clone = EngineObject.Instantiate(template);
        Assert.Equal(["T(Clone).Awake", "Child.Awake"], TakeJournal());
        Assert.Equal("hello", clone.GetComponent<Authored>()!.SeenInAwake);

        var original = template.GetComponentsInChildren<Component>().Select(c => c.GetType()).ToArray();
        var copied = clone.GetComponentsInChildren<Component>().Select(c => c.GetType()).ToArray();
        // Comparing types in sequence also pins the order: the UpdateRecorder must stay after the
        // root's Authored in the clone.
        Assert.Equal(original, copied);
    }

    [Fact]
    public void A_detached_template_gets_no_callbacks_and_its_clones_do()
    {
        var live = Template().Template;
        var json = SceneSerializer.Save([live]);
        // With the live object destroyed, the template below can come only from the JSON. Its
        // destruction may write callbacks, so the journal is emptied afterwards.
        EngineObject.DestroyImmediate(live);
        TakeJournal();
        var template = SceneSerializer.LoadTemplate(json, null);
        Assert.False(template.activeInHierarchy);
        Assert.False(template.scene.IsValid());
        // Gives the engine a full frame in which it could wrongly call the template's behaviours.
        Frame();
        Assert.Empty(TakeJournal());

        var clone = EngineObject.Instantiate(template);
        // The inactive state comes from being detached and is not passed on: the clone joins the
        // active scene and wakes during the call.
        Assert.True(clone.activeInHierarchy);
        Assert.Equal(SceneManager.GetActiveScene(), clone.scene);
        Assert.Equal(["T(Clone).Awake", "Child.Awake"], TakeJournal());
    }

    [Fact]
    public void Placement_overloads_put_the_clone_where_asked()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(100, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var template = new SceneObject("T");
        template.transform.position = new Vector3(1, 0, 0);

        // Without the flag the template's (1, 0, 0) is read as a local position: 100 + 2 × 1 =
        // 102, and the parent's scale of 2 applies.
        var local = EngineObject.Instantiate(template, parent.transform);
        Assert.Same(parent.transform, local.transform.parent);
        Assert.True(local.transform.position == new Vector3(102, 0, 0));
        Assert.True(local.transform.lossyScale == new Vector3(2, 2, 2));

        // With true the world placement is kept, so the parent's offset and scale are cancelled
        // out.
        var world = EngineObject.Instantiate(template, parent.transform, true);
        Assert.True(world.transform.position == new Vector3(1, 0, 0));
        Assert.True(world.transform.lossyScale == Vector3.one);

        // Position and rotation are given in world space, even with a parent; (5, 5, 5) is not
        // shifted by the parent's 100.
        var placed = EngineObject.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Euler(0, 90, 0), parent.transform);
        Assert.True(placed.transform.position == new Vector3(5, 5, 5));
        Assert.True(Quaternion.Angle(placed.transform.rotation, Quaternion.Euler(0, 90, 0)) < 0.01f);

        var part = template.AddComponent<UpdateRecorder>();
        // Cloning a component clones the whole object that holds it and returns the matching
        // component of the copy.
        var partClone = EngineObject.Instantiate(part);
        Assert.NotSame(part, partClone);
        Assert.Equal("T(Clone)", partClone.sceneObject.name);

        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate<SceneObject>(null!));
    }
}
