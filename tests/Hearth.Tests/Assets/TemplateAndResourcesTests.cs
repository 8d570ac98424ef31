/*
 * Checks how templates find the assets they name and how Resources looks up built-in files and
 * bundles. Each test gets its own temporary resource folder, registered in the constructor, while
 * open bundles, built-ins and the main-thread queue are shared by the process and must be cleared
 * in Dispose. Assets are compared by reference where a second load must return the same object.
 */
using Hearth.Assets;
using Hearth.Async;
using Hearth.Core;

namespace Hearth.Tests.Assets;

[Collection(AssetStateCollection.Name)]
public sealed class TemplateAndResourcesTests : IDisposable
{
    /// <summary>
    /// The three references lead to different places: the texture to the template's own bundle, the
    /// text to another open bundle, and "Defaults" to the resource folder. The type and field names
    /// must match AssetHolder.
    /// </summary>
    private const string TemplateJson = """
        {"objects":[{"name":"MessageBox","components":[{"type":"Hearth.Tests.Assets.AssetHolder","fields":{
          "texture":{"asset":"Assets/Textures/logo.png"},
          "text":{"asset":"Assets/Shared/strings.txt"},
          "builtin":{"asset":"Defaults"}}}]}]}
        """;

    // The resource folder sits inside a folder of its own, so a file beside it can play the part of
    // what a name climbing out of the folder would reach.
    private readonly string _root = Path.Combine(Path.GetTempPath(), "hearth-resources-" + Guid.NewGuid().ToString("N")[..8]);
    private string _folder => Path.Combine(_root, "Resources");

    public TemplateAndResourcesTests()
    {
        // Makes the current thread the main thread for this test, since xUnit may run each test on
        // a different one.
        MainThread.Bind();
        Directory.CreateDirectory(Path.Combine(_folder, "UI"));
        File.WriteAllText(Path.Combine(_folder, "Defaults.txt"), "built-in text");
        File.WriteAllBytes(Path.Combine(_folder, "UI", "Icon.png"), Imaging.PngEncoder.Encode(2, 2, new byte[16]));
        File.WriteAllText(Path.Combine(_folder, "MessageBox.template"), TemplateJson);
        Resources.AddBuiltinFolder(_folder);
    }

    public void Dispose()
    {
        // Queued work runs first, while its bundles and files still exist; the folder goes last.
        MainThread.Drain();
        AssetBundle.UnloadAllAssetBundles(true);
        Resources.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void A_template_resolves_its_assets_in_its_bundle_then_other_bundles_then_built_ins()
    {
        // The result is dropped because the bundle stays open, and the template must find it among
        // the open bundles by itself.
        AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddText("Assets/Shared/strings.txt", "shared").ToArray());
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Builder().AddTemplate("Assets/UI/MessageBox.template", TemplateJson).ToArray())!;

        var template = bundle.LoadAsset<SceneObject>("MessageBox")!;

        Assert.Equal("MessageBox", template.name);
        Assert.Same(template, bundle.LoadAsset("Assets/UI/MessageBox.template"));
        var holder = template.GetComponent<AssetHolder>()!;
        // The same object, not an equal copy: the reference and a direct load must share one
        // texture.
        Assert.Same(bundle.LoadAsset<Texture2D>("logo"), holder.texture);
        Assert.Equal("shared", holder.text!.text);
        Assert.Equal("built-in text", holder.builtin!.text);

        bundle.Unload(true);
        // The variable still holds a reference, so this goes through the engine's own == operator,
        // which treats a destroyed object as null; Assert.Null would fail here.
        Assert.True(template == null);
    }

    [Fact]
    public void A_broken_template_loads_as_null_with_the_reason_logged()
    {
        using var log = new LogCapture();
        // The JSON is well formed but "objects" is a number, so the bundle opens and the failure
        // comes only when the template is loaded.
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddTemplate("Assets/UI/Broken.template", "{\"objects\":7}").ToArray())!;

        Assert.Null(bundle.LoadAsset("Broken"));
        Assert.Contains(log.Errors, e => e.StartsWith("Failed to load the template 'Assets/UI/Broken.template'"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Templates_referring_to_each_other_in_a_circle_load_with_the_circular_reference_empty(bool looseFiles)
    {
        // Builds a template with one object whose AssetHolder refers to the target template.
        static string Holder(string name, string target) =>
            "{\"objects\":[{\"name\":\"" + name + "\",\"components\":[{\"type\":\"Hearth.Tests.Assets.AssetHolder\",\"fields\":{\"template\":{\"asset\":\"" + target + "\"}}}]}]}";
        using var log = new LogCapture();
        Func<string, SceneObject?> load;
        if (looseFiles)
        {
            // Self points to itself, while A points to B and B back to A. Loose files are named by
            // their path in the resource folder, hence "UI/B".
            File.WriteAllText(Path.Combine(_folder, "Self.template"), Holder("Self", "Self"));
            File.WriteAllText(Path.Combine(_folder, "A.template"), Holder("A", "UI/B"));
            File.WriteAllText(Path.Combine(_folder, "UI", "B.template"), Holder("B", "A"));
            load = name => Resources.Load<SceneObject>(name);
        }
        else
        {
            var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder()
                .AddTemplate("Assets/UI/Self.template", Holder("Self", "Assets/UI/Self.template"))
                .AddTemplate("Assets/UI/A.template", Holder("A", "Assets/UI/B.template"))
                .AddTemplate("Assets/UI/B.template", Holder("B", "A")).ToArray())!;
            load = name => bundle.LoadAsset<SceneObject>(name);
        }

        var self = load("Self")!;
        // The order matters: loading A first brings in B while A is unfinished, so the empty
        // reference ends up in B. Loading B first would leave it in A.
        var a = load("A")!;

        Assert.Null(self.GetComponent<AssetHolder>()!.template);
        var b = a.GetComponent<AssetHolder>()!.template!;
        Assert.Equal("B", b.name);
        Assert.Null(b.GetComponent<AssetHolder>()!.template);
        // B as loaded within the circle is kept, so a direct load returns that object with its
        // reference still empty.
        Assert.Same(b, load("UI/B"));
        // One error for Self and one for B's way back to A; the last load adds none.
        Assert.Equal(2, log.Errors.Count(e => e.Contains("refers back to itself")));
    }

    [Fact]
    public void Built_in_bundles_come_before_loose_files_and_names_have_no_extension()
    {
        Assert.Equal("built-in text", Resources.Load<TextAsset>("Defaults")!.text);
        Assert.Same(Resources.Load("Defaults"), Resources.Load<TextAsset>("Defaults"));
        Assert.IsType<Texture2D>(Resources.Load("UI/Icon"));
        Assert.IsType<SceneObject>(Resources.Load("MessageBox"));
        // The name exists but holds text, so asking for a texture gives null.
        Assert.Null(Resources.Load<Texture2D>("Defaults"));

        var builtin = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddText("Assets/Resources/Defaults.txt", "from the bundle").ToArray())!;
        Resources.AddBuiltinBundle(builtin);
        // The loose file was already loaded above, so the bundle must win over an earlier result
        // as well.
        Assert.Equal("from the bundle", Resources.Load<TextAsset>("Defaults")!.text);
    }

    [Theory]
    [InlineData("../Defaults")]
    [InlineData("UI/../../Defaults")]
    [InlineData("/etc/passwd")]
    [InlineData("UI\\Icon")]
    [InlineData("")]
    public void Names_that_leave_the_resource_folder_find_nothing(string name)
    {
        // A decoy: the first two names would reach this file if ".." were followed, so the null
        // below cannot come from the file merely being absent.
        File.WriteAllText(Path.Combine(_root, "Defaults.txt"), "outside");
        Assert.Null(Resources.Load(name));
    }

    [Fact]
    public void An_engine_reset_closes_every_bundle_and_forgets_the_built_ins()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFixture.Bytes())!;
        var texture = bundle.LoadAsset<Texture2D>("logo");
        // Shows that the name is found before the reset, which gives the null afterwards its
        // meaning.
        Assert.NotNull(Resources.Load("Defaults"));

        Hearth.Player.Engine.Reset();

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(texture == null);
        Assert.Null(Resources.Load("Defaults"));
        // Binds the thread again after the reset, ahead of the Drain in Dispose.
        MainThread.Bind();
    }

    [Fact]
    public void Loading_a_resource_asynchronously_completes_on_the_main_thread()
    {
        var request = Resources.LoadAsync<TextAsset>("Defaults");
        var unused = Resources.UnloadUnusedAssets();
        // Completion has to wait for the main-thread queue, which nothing has drained yet.
        Assert.False(request.isDone);

        // Drains on this thread until both operations finish, or throws after ten seconds.
        MainThreadPump.DrainUntil(() => request.isDone && unused.isDone);

        Assert.Same(Resources.Load("Defaults"), request.asset);
    }
}
