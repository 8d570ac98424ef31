using Hearth.Core;

namespace Hearth.Input;

/// <summary>
/// Keyboard and mouse as of the current frame. "Down" and "Up" are true during the one frame in
/// which a key or button went down or came up.
/// </summary>
public static class Input
{
    private static readonly InputState s_now = new();
    private static readonly InputState s_before = new();
    private static readonly List<(IInputSource Source, int Frame)> s_sources = new();

    /// <summary>True while the key is held.</summary>
    public static bool GetKey(KeyCode key) => key >= KeyCode.Mouse0 && key <= KeyCode.Mouse2
        ? s_now.MouseButtons[key - KeyCode.Mouse0]
        : s_now.KeysDown.Contains(key);

    /// <summary>True in the frame the key went down.</summary>
    public static bool GetKeyDown(KeyCode key) => GetKey(key) && !Was(key);

    /// <summary>True in the frame the key came up.</summary>
    public static bool GetKeyUp(KeyCode key) => !GetKey(key) && Was(key);

    /// <summary>True while the mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && s_now.MouseButtons[button];

    /// <summary>True in the frame the mouse button went down.</summary>
    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && s_now.MouseButtons[button] && !s_before.MouseButtons[button];

    /// <summary>True in the frame the mouse button came up.</summary>
    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && !s_now.MouseButtons[button] && s_before.MouseButtons[button];

    /// <summary>True while any key or mouse button is held.</summary>
    public static bool anyKey => s_now.KeysDown.Count > 0 || s_now.MouseButtons.Any(b => b);

    /// <summary>Pointer position in pixels from the bottom-left corner (y up), z = 0.</summary>
    public static Vector3 mousePosition => new(s_now.PointerPosition.x, Screen.height - s_now.PointerPosition.y, 0f);

    /// <summary>Pointer position in screen pixels from the top-left corner (y down), as UI layout uses.</summary>
    public static Vector2 pointerScreenPosition => s_now.PointerPosition;

    /// <summary>Wheel movement this frame (y), x always 0.</summary>
    public static Vector2 mouseScrollDelta => new(0f, s_now.ScrollDelta);

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => s_now.TypedText;

    private static bool Was(KeyCode key) => key >= KeyCode.Mouse0 && key <= KeyCode.Mouse2
        ? s_before.MouseButtons[key - KeyCode.Mouse0]
        : s_before.KeysDown.Contains(key);

    /// <summary>
    /// -1 or 1 while only the left/down or only the right/up keys of the axis are held, else 0.
    /// "Horizontal": left and right arrows, A and D; "Vertical": down and up arrows, S and W.
    /// </summary>
    public static float GetAxisRaw(string axisName)
    {
        var (negative, negative2, positive, positive2) = axisName switch
        {
            "Horizontal" => (KeyCode.LeftArrow, KeyCode.A, KeyCode.RightArrow, KeyCode.D),
            "Vertical" => (KeyCode.DownArrow, KeyCode.S, KeyCode.UpArrow, KeyCode.W),
            _ => throw new ArgumentException($"Unknown input axis '{axisName}' (Horizontal or Vertical).", nameof(axisName)),
        };
        float value = 0f;
        if (GetKey(negative) || GetKey(negative2)) value -= 1f;
        if (GetKey(positive) || GetKey(positive2)) value += 1f;
        return value;
    }

    /// <summary>
    /// Adds simulated input: from the next frame on, <paramref name="source"/> contributes to every
    /// poll after the backend's own report (its frame count starts at 0). Sources stay until removed
    /// or the engine is reset.
    /// </summary>
    public static void AddSource(IInputSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        s_sources.Add((source, 0));
    }

    /// <summary>Removes a source added with <see cref="AddSource"/>; false when it was not there.</summary>
    public static bool RemoveSource(IInputSource source)
    {
        int index = s_sources.FindIndex(s => ReferenceEquals(s.Source, source));
        if (index < 0) return false;
        s_sources.RemoveAt(index);
        return true;
    }

    /// <summary>Takes a new poll: the current state becomes the previous one.</summary>
    internal static void BeginFrame(Action<InputState> poll)
    {
        s_before.CopyFrom(s_now);
        s_now.Clear();
        poll(s_now);
        for (int i = 0; i < s_sources.Count; i++)
        {
            var (source, frame) = s_sources[i];
            s_sources[i] = (source, frame + 1);
            source.Contribute(frame, s_now);
        }
    }

    internal static void Reset()
    {
        s_now.Clear();
        s_before.Clear();
        s_sources.Clear();
    }
}
