using Hearth.Core;

namespace Hearth.Input;

/// <summary>
/// What a backend reports for one poll: the keys and mouse buttons held down, the pointer position
/// in screen pixels (top-left origin, y down), the wheel movement and the characters typed.
/// </summary>
public sealed class InputState
{
    /// <summary>Keys held down now.</summary>
    public HashSet<KeyCode> KeysDown { get; } = new();

    /// <summary>Mouse buttons held down now: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Pointer position in screen pixels, y down.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Wheel movement since the last poll (positive = away from the user).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>Characters typed since the last poll.</summary>
    public string TypedText { get; set; } = string.Empty;

    /// <summary>Copies another state into this one.</summary>
    public void CopyFrom(InputState other)
    {
        ArgumentNullException.ThrowIfNull(other);
        KeysDown.Clear();
        KeysDown.UnionWith(other.KeysDown);
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtons.Length);
        PointerPosition = other.PointerPosition;
        ScrollDelta = other.ScrollDelta;
        TypedText = other.TypedText;
    }

    /// <summary>Releases everything.</summary>
    public void Clear()
    {
        KeysDown.Clear();
        Array.Clear(MouseButtons);
        PointerPosition = default;
        ScrollDelta = 0f;
        TypedText = string.Empty;
    }
}
