using System.Globalization;
using System.Text;
using Hearth.Core;
using Hearth.Input;
using Hearth.Logging;
using Hearth.UI;
using Mirvane.Bundles;

namespace Mirvane.Core;

/// <summary>
/// The debug overlay, toggled with F1: frame rate and frame time, the initialized packages with
/// their open bundles and reference counts, the unload pools, the downloads running, the
/// interpreter's figures and the last ten log lines. Drawn on its own canvas above everything, it
/// takes no clicks. One per process, kept across scene loads.
/// </summary>
public sealed class DebugOverlay : Behaviour
{
    /// <summary>The key that shows and hides the overlay.</summary>
    public const KeyCode ToggleKey = KeyCode.F1;

    /// <summary>How many log lines the overlay keeps.</summary>
    public const int LogLines = 10;

    private const float RefreshSeconds = 0.25f;
    private const int MaxUnitsShown = 8;

    private static readonly object s_logGate = new();
    private static readonly Queue<string> s_log = new();
    private static bool s_listening;

    private SceneObject? _canvas;
    private Text? _text;
    private float _sinceRefresh = float.MaxValue;
    private int _frames;
    private float _frameSeconds;
    private float _fps, _frameMs;

    /// <summary>The live overlay, or null.</summary>
    public static DebugOverlay? Instance { get; private set; }

    /// <summary>Whether the overlay is shown.</summary>
    public bool Visible => _canvas != null && _canvas.activeSelf;

    /// <summary>The text shown, as last refreshed.</summary>
    public string Report => _text?.text ?? string.Empty;

    /// <summary>Creates the overlay (once); <paramref name="visible"/> shows it at once.</summary>
    public static DebugOverlay Initialize(bool visible = false)
    {
        if (Instance != null && !IsMissing(Instance)) return Instance;
        ListenToLog();
        var host = new SceneObject("DebugOverlay");
        DontDestroyOnLoad(host);
        var overlay = host.AddComponent<DebugOverlay>();
        overlay.Build();
        overlay.SetVisible(visible);
        return overlay;
    }

    /// <summary>Shows or hides the overlay.</summary>
    public void SetVisible(bool visible)
    {
        _canvas?.SetActive(visible);
        if (visible) Refresh();
    }

    private void Awake()
    {
        if (Instance != null && Instance != this && !IsMissing(Instance))
        {
            Destroy(sceneObject);
            return;
        }
        Instance = this;
    }

    private void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void Build()
    {
        _canvas = new SceneObject("DebugOverlayCanvas", typeof(RectTransform));
        _canvas.transform.SetParent(transform, false);
        _canvas.AddComponent<Canvas>().sortingOrder = 1000;
        var panel = new SceneObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(_canvas.transform, false);
        var rect = (RectTransform)panel.transform;
        rect.anchorMin = rect.anchorMax = new Vector2(0f, 1f);
        rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = new Vector2(8f, -8f);
        rect.sizeDelta = new Vector2(640f, 440f);
        var back = panel.AddComponent<Image>();
        back.color = new Color(0f, 0f, 0f, 0.72f);
        back.raycastTarget = false;

        var label = new SceneObject("Text", typeof(RectTransform));
        label.transform.SetParent(panel.transform, false);
        var labelRect = (RectTransform)label.transform;
        labelRect.anchorMin = Vector2.zero;
        labelRect.anchorMax = Vector2.one;
        labelRect.sizeDelta = new Vector2(-20f, -16f);
        _text = label.AddComponent<Text>();
        _text.fontSize = 14;
        _text.alignment = TextAnchor.UpperLeft;
        _text.color = new Color(0.92f, 0.95f, 1f);
        _text.raycastTarget = false;
    }

    private void Update()
    {
        if (Input.GetKeyDown(ToggleKey)) SetVisible(!Visible);
        _frames++;
        _frameSeconds += Time.unscaledDeltaTime;
        _sinceRefresh += Time.unscaledDeltaTime;
        if (_sinceRefresh < RefreshSeconds) return;
        _fps = _frameSeconds > 0f ? _frames / _frameSeconds : 0f;
        _frameMs = _frames > 0 ? _frameSeconds * 1000f / _frames : 0f;
        _frames = 0;
        _frameSeconds = 0f;
        if (Visible) Refresh();
    }

    private void Refresh()
    {
        _sinceRefresh = 0f;
        if (_text != null) _text.text = Describe(_fps, _frameMs);
    }

    /// <summary>The overlay's text for the given frame figures.</summary>
    public static string Describe(float fps, float frameMs)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(inv, $"FPS {fps:0.0}   frame {frameMs:0.00} ms   (F1 hides)\n");

        var packages = BundleDiagnostics.Packages();
        if (packages.Count == 0) sb.Append("packages: none initialized\n");
        foreach (var package in packages)
        {
            sb.Append(inv, $"package {package.Name}: {package.Handles} handles, {package.Units.Count} bundles open\n");
            foreach (var unit in package.Units.Take(MaxUnitsShown))
                sb.Append(inv, $"   {unit.Bundle}  refs {unit.RefCount}{(unit.Loading ? "  (loading)" : "")}\n");
            if (package.Units.Count > MaxUnitsShown) sb.Append(inv, $"   … {package.Units.Count - MaxUnitsShown} more\n");
        }
        var pre = BundleDiagnostics.PreUnloadPool();
        var closing = BundleDiagnostics.TrueUnloadPool();
        sb.Append(inv, $"pre-unload pool: {pre.Count}{List(pre)}   closing next cycle: {closing.Count}\n");
        var downloads = BundleDiagnostics.DownloadsInFlight();
        sb.Append(inv, $"downloads in flight: {downloads.Count}{List(downloads)}\n");

        var domain = InitMirvane.Appdomain;
        sb.Append(domain == null
            ? "interpreter: no domain yet\n"
            : string.Create(inv, $"interpreter: {domain.LoadedTypes.Count} types loaded, {domain.MethodsTransformed} methods translated\n"));

        sb.Append("log:\n");
        lock (s_logGate)
            foreach (string line in s_log) sb.Append("   ").Append(line).Append('\n');
        return sb.ToString();
    }

    private static string List(IReadOnlyList<string> names) =>
        names.Count == 0 ? "" : " (" + string.Join(", ", names.Take(4)) + (names.Count > 4 ? ", …" : "") + ")";

    // Log lines arrive from any thread; the overlay keeps the last ten, first line of each only.
    private static void ListenToLog()
    {
        if (s_listening) return;
        s_listening = true;
        Debug.DefaultHandler.MessageLogged += (type, text) =>
        {
            string first = text.Split('\n', 2)[0];
            if (first.Length > 110) first = first[..110] + "…";
            string line = type is LogType.Log ? first : type + ": " + first;
            lock (s_logGate)
            {
                s_log.Enqueue(line);
                while (s_log.Count > LogLines) s_log.Dequeue();
            }
        };
    }
}
