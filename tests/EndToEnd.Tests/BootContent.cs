using Mirvane.TestSupport;
using Mirvane.Tools;

namespace EndToEnd.Tests;

/// <summary>
/// A version 3 of the "Main" package built with the real bundle build: a game scene whose code host
/// carries <see cref="SceneKey"/>, a full-screen panel, and a code package encrypted under a key of its own.
/// </summary>
internal static class BootContent
{
    public const string SceneKey = "E2E-Boot-Key-16c";

    /// <summary>The panel's colour as the scene authors it (dark blue).</summary>
    public static readonly (int R, int G, int B) AuthoredPanel = (26, 38, 77);

    /// <summary>Interpreted code that turns the panel red once running, and green after its 30th frame.</summary>
    public const string PanelGame = """
        using Hearth.Core;
        using Hearth.UI;
        using Mirvane.Core;

        namespace HotUpdateScripts;

        public static class Program
        {
            private static int _frames;

            public static void SetupGame() => Log.Print("e2e: SetupGame");

            public static void RunGame()
            {
                var panel = SceneObject.Find("Canvas/Panel")!.GetComponent<Image>()!;
                panel.color = new Color(0.9f, 0.1f, 0.1f, 1f);
                LifeCycleMgr.Instance!.AddUpdateTask(() =>
                {
                    if (++_frames == 30) panel.color = new Color(0.1f, 0.8f, 0.2f, 1f);
                });
                Log.Print("e2e: RunGame");
            }
        }
        """;

    private static string Scene => $$"""
        {
          "format": 1,
          "objects": [
            { "name": "CodeHost", "components": [ { "type": "InitMirvane", "fields": { "key": "{{SceneKey}}", "usePdb": true } } ] },
            {
              "name": "Canvas",
              "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Hearth.UI.Canvas" }, { "type": "Hearth.UI.CanvasScaler" } ],
              "children": [
                {
                  "name": "Panel",
                  "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "Hearth.UI.Image", "fields": { "_color": [{{AuthoredPanel.R / 255f}}, {{AuthoredPanel.G / 255f}}, {{AuthoredPanel.B / 255f}}, 1] } } ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>Builds the package into <paramref name="published"/> (a content server's folder) with the code encrypted under <paramref name="codeKey"/>.</summary>
    public static void Publish(string published, string source = PanelGame, string codeKey = SceneKey)
    {
        string content = Path.Combine(Path.GetDirectoryName(published)!, "boot-content-" + Guid.NewGuid().ToString("N")[..8]);
        string main = Path.Combine(content, "Main");
        Directory.CreateDirectory(Path.Combine(main, "Assets", "HotUpdateResources", "Scene"));
        File.WriteAllText(Path.Combine(main, "package.json"), """{ "version": 3 }""");
        File.WriteAllText(Path.Combine(main, "Assets", "HotUpdateResources", "Scene", "Game.scene"), Scene);
        CodePackageCompiler.Compile(source).WriteTo(Path.Combine(main, "Assets", "HotUpdateResources", "Dll"), codeKey);
        BundleBuild.Run([content], published, new Dictionary<string, string>(), "2026-12-31 12:00:00", _ => { });
    }
}
