using System.Globalization;
using Hearth.Core;

namespace Hearth.Input;

/// <summary>
/// Timed input read from text, one command a line, frames counted from when the script is added
/// with <see cref="Input.AddSource"/> (the first frame is 0). Blank lines and text after '#' are
/// ignored.
/// <code>
/// 30  key Return          # Return held for one frame, from frame 30
/// 40  key RightArrow 90   # held for 90 frames
/// 50  mouse 640 200       # pointer at (640, 200), screen pixels from the top-left, from now on
/// 60  button 0 5          # left button held for 5 frames
/// 90  screenshot a.png    # a request to capture frame 90 (see <see cref="Screenshots"/>)
/// </code>
/// Key names are those of <see cref="KeyCode"/> (any letter case). A malformed line throws a
/// <see cref="FormatException"/> that names the line.
/// </summary>
public sealed class InputScript : IInputSource
{
    private readonly List<Hold> _holds = new();
    private readonly List<(int Frame, Vector2 Position)> _pointer = new();
    private readonly List<(int Frame, string Path)> _screenshots = new();

    private readonly record struct Hold(int Frame, int Length, KeyCode Key, int Button);

    /// <summary>The last frame at which the script still does something.</summary>
    public int LastFrame { get; private set; }

    /// <summary>
    /// The frames the script asks to capture, with the file for each, in frame order. Input sources
    /// cannot take screenshots themselves; whoever runs the script (the player) takes them.
    /// </summary>
    public IReadOnlyList<(int Frame, string Path)> Screenshots => _screenshots;

    /// <summary>How many frames the script has contributed to so far (the next frame's number).</summary>
    public int FramesPlayed { get; private set; }

    /// <summary>Reads a script; throws <see cref="FormatException"/> for a malformed line.</summary>
    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var script = new InputScript();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            try
            {
                script.Read(words);
            }
            catch (FormatException e)
            {
                throw new FormatException($"Input script line {number} ('{raw.Trim()}'): {e.Message}", e);
            }
        }
        script._pointer.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        script._screenshots.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return script;
    }

    /// <summary>Reads a script file; throws <see cref="FormatException"/> for a malformed line and the file errors for an unreadable file.</summary>
    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    private void Read(string[] words)
    {
        if (words.Length < 2) throw new FormatException("expected a frame number and a command (key, mouse, button or screenshot).");
        int frame = Number(words[0], "frame");
        switch (words[1].ToLowerInvariant())
        {
            case "key":
            {
                if (words.Length is < 3 or > 4) throw new FormatException("expected: FRAME key NAME [FRAMES].");
                if (!Enum.TryParse<KeyCode>(words[2], ignoreCase: true, out var key) || key == KeyCode.None || !Enum.IsDefined(key))
                    throw new FormatException($"'{words[2]}' is not a key name.");
                Add(new Hold(frame, words.Length == 4 ? Length(words[3]) : 1, key, -1));
                break;
            }
            case "button":
            {
                if (words.Length is < 3 or > 4) throw new FormatException("expected: FRAME button 0|1|2 [FRAMES].");
                int button = Number(words[2], "button");
                if (button > 2) throw new FormatException("the mouse button is 0 (left), 1 (right) or 2 (middle).");
                Add(new Hold(frame, words.Length == 4 ? Length(words[3]) : 1, KeyCode.None, button));
                break;
            }
            case "mouse":
            {
                if (words.Length != 4) throw new FormatException("expected: FRAME mouse X Y.");
                _pointer.Add((frame, new Vector2(Coordinate(words[2]), Coordinate(words[3]))));
                LastFrame = Math.Max(LastFrame, frame);
                break;
            }
            case "screenshot":
            {
                if (words.Length != 3) throw new FormatException("expected: FRAME screenshot FILE (no spaces in the name).");
                _screenshots.Add((frame, words[2]));
                LastFrame = Math.Max(LastFrame, frame);
                break;
            }
            default:
                throw new FormatException($"unknown command '{words[1]}' (key, mouse, button or screenshot).");
        }
    }

    private void Add(Hold hold)
    {
        _holds.Add(hold);
        LastFrame = Math.Max(LastFrame, hold.Frame + hold.Length - 1);
    }

    private static int Number(string word, string what) =>
        int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n
            : throw new FormatException($"the {what} must be a whole number of 0 or more, not '{word}'.");

    private static int Length(string word)
    {
        int n = Number(word, "length in frames");
        return n > 0 ? n : throw new FormatException("a hold lasts at least 1 frame.");
    }

    private static float Coordinate(string word) =>
        float.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v
            : throw new FormatException($"'{word}' is not a pointer coordinate.");

    /// <inheritdoc />
    public void Contribute(int frame, InputState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        FramesPlayed = frame + 1;
        foreach (var hold in _holds)
        {
            if (frame < hold.Frame || frame >= hold.Frame + hold.Length) continue;
            if (hold.Button >= 0) state.MouseButtons[hold.Button] = true;
            else state.KeysDown.Add(hold.Key);
        }
        // The latest pointer command at or before this frame places the pointer.
        for (int i = _pointer.Count - 1; i >= 0; i--)
        {
            if (_pointer[i].Frame > frame) continue;
            state.PointerPosition = _pointer[i].Position;
            break;
        }
    }
}
