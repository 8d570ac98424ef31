using System.Globalization;
using System.Text;
using Hearth.Core;

namespace Hearth.UI;

/// <summary>
/// Reads the style tags of a text: &lt;color=#rrggbb&gt; (also #rrggbbaa, #rgb and colour names),
/// &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt;, each closed by its end tag. Bold and italic are accepted and
/// drawn plain. Anything that is not a well-formed tag — an unknown name, a bad value, an end tag
/// without its start — stays in the text as written; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0f, 0f, 0f), ["white"] = new(1f, 1f, 1f), ["red"] = new(1f, 0f, 0f),
        ["green"] = new(0f, 0.5f, 0f), ["lime"] = new(0f, 1f, 0f), ["blue"] = new(0f, 0f, 1f),
        ["yellow"] = new(1f, 1f, 0f), ["cyan"] = new(0f, 1f, 1f), ["aqua"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f), ["fuchsia"] = new(1f, 0f, 1f), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["orange"] = new(1f, 0.647f, 0f), ["brown"] = new(0.647f, 0.165f, 0.165f),
        ["purple"] = new(0.5f, 0f, 0.5f), ["navy"] = new(0f, 0f, 0.5f), ["maroon"] = new(0.5f, 0f, 0f),
        ["olive"] = new(0.5f, 0.5f, 0f), ["teal"] = new(0f, 0.5f, 0.5f), ["silver"] = new(0.75f, 0.75f, 0.75f),
    };

    /// <summary>Splits a text into styled runs, in order; adjacent runs of one style are merged.</summary>
    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;

        var open = new List<(string Name, Color? Color, float? Size)>();
        var pending = new StringBuilder();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryReadTag(text, i, out int end, out var tag))
            {
                // The text before a tag keeps the style that was in force before it.
                if (tag.Closing)
                {
                    int at = open.FindLastIndex(o => o.Name == tag.Name);
                    if (at >= 0)
                    {
                        Flush();
                        open.RemoveAt(at);
                        i = end;
                        continue;
                    }
                }
                else if (TryStyle(tag, out var style))
                {
                    Flush();
                    open.Add(style);
                    i = end;
                    continue;
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        void Flush()
        {
            if (pending.Length == 0) return;
            Color? color = null;
            float? size = null;
            foreach (var o in open)
            {
                if (o.Color != null) color = o.Color;
                if (o.Size != null) size = o.Size;
            }
            var piece = pending.ToString();
            pending.Clear();
            if (runs.Count > 0 && runs[^1].Color == color && runs[^1].Size == size)
                runs[^1] = runs[^1] with { Text = runs[^1].Text + piece };
            else
                runs.Add(new TextRun(piece, color, size));
        }
    }

    /// <summary>The text without its style tags (malformed tags stay, as <see cref="Parse"/> keeps them).</summary>
    public static string Strip(string? text) => string.Concat(Parse(text).Select(r => r.Text));

    /// <summary>Reads a colour value: #rgb, #rgba, #rrggbb, #rrggbbaa or a colour name.</summary>
    public static bool TryParseColor(string value, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(value)) return false;
        if (value[0] != '#') return s_names.TryGetValue(value, out color);
        var hex = value.AsSpan(1);
        if (hex.Length is 3 or 4)
        {
            Span<char> wide = stackalloc char[hex.Length * 2];
            for (int k = 0; k < hex.Length; k++) wide[2 * k] = wide[2 * k + 1] = hex[k];
            return TryParseHex(wide, out color);
        }
        return hex.Length is 6 or 8 && TryParseHex(hex, out color);
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    private readonly record struct Tag(string Name, string? Value, bool Closing);

    private static bool TryReadTag(string text, int start, out int end, out Tag tag)
    {
        end = 0;
        tag = default;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        if (body.Length == 0 || body.Contains('<')) return false;
        bool closing = body[0] == '/';
        if (closing) body = body[1..];
        string name;
        string? value = null;
        int eq = body.IndexOf('=');
        if (eq >= 0)
        {
            name = body[..eq].Trim().ToString();
            value = body[(eq + 1)..].Trim().Trim('"').Trim('\'').ToString();
        }
        else name = body.Trim().ToString();
        if (name.Length == 0 || (closing && value != null)) return false;
        end = close + 1;
        tag = new Tag(name.ToLowerInvariant(), value, closing);
        return true;
    }

    private static bool TryStyle(Tag tag, out (string Name, Color? Color, float? Size) style)
    {
        style = default;
        switch (tag.Name)
        {
            case "color" when tag.Value != null && TryParseColor(tag.Value, out var c):
                style = ("color", c, null);
                return true;
            case "size" when tag.Value != null
                             && float.TryParse(tag.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float s)
                             && s > 0f && float.IsFinite(s):
                style = ("size", null, s);
                return true;
            case "b" or "i" when tag.Value == null:
                style = (tag.Name, null, null);
                return true;
            default:
                return false;
        }
    }
}
