using System.Text;
using BenchmarkDotNet.Attributes;
using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.Scenes;
using Mirvane.Core;

namespace Mirvane.Bench;

/// <summary>
/// Opening a scene of 1 000 objects whose class bindings each fill three members (a number, a text and a scene
/// object) and bind an interpreted behaviour, against opening the same scene without the bindings (the
/// baseline). Each operation replaces the open scene and runs one frame, so the bound objects go through
/// their creation step and the previous scene's objects are gone.
/// </summary>
[MemoryDiagnoser]
public class ClassBindBenchmark
{
    private const string Source = """
        using Hearth.Core;
        namespace HotUpdateScripts
        {
            public class Cell : Behaviour
            {
                public int index; public string label = ""; public SceneObject self;
                void Awake() { }
            }
        }
        """;

    [Params(1000)]
    public int Objects;

    private EnginePlayer _player = null!;
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "mirvane-classbind-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, "Bound.scene"), SceneText(bound: true));
        File.WriteAllText(Path.Combine(_folder, "Plain.scene"), SceneText(bound: false));
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
        SceneManager.SceneFolder = _folder;
        InitMirvane.Appdomain = LifeCycleBenchmark.LoadPackage(Source);
        LifeCycleMgr.Initialize();
        ClassBindMgr.Instantiate();
    }

    private string SceneText(bool bound)
    {
        var text = new StringBuilder("""{ "format": 1, "objects": [""");
        for (int i = 0; i < Objects; i++)
        {
            if (i > 0) text.Append(',');
            text.Append($$"""{ "name": "Cell{{i}}", "components": [""");
            if (bound)
                text.Append($$"""
                    { "type": "Mirvane.Core.ClassBind", "fields": { "scriptsToBind": [ { "className": "Cell", "fields": [
                      { "fieldType": "Number", "fieldName": "index", "value": "{{i}}" },
                      { "fieldType": "String", "fieldName": "label", "value": "cell {{i}}" },
                      { "fieldType": "SceneObject", "fieldName": "self", "value": "${this}" } ] } ] } }
                    """);
            text.Append("] }");
        }
        return text.Append("] }").ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        InitMirvane.Appdomain = null;
        _player.Dispose();
        Engine.Reset();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "open the scene without class bindings")]
    public void Plain()
    {
        SceneManager.LoadScene("Plain");
        _player.Step(0.001f);
    }

    [Benchmark(Description = "open the scene and bind 1 000 objects, three fields each")]
    public void Bound()
    {
        SceneManager.LoadScene("Bound");
        _player.Step(0.001f);
    }
}
