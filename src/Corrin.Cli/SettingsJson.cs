/*
 * Reads JSON text in one forward pass by recursive descent and returns it as a tree of Value
 * records. Parse creates a reader, and its methods share the position _at, each leaving it just
 * after what it consumed. ReadValue chooses by the first character and calls itself for members
 * and elements. Elements of an array are checked but not kept, so an array offers its content
 * through Raw alone. Malformed text ends the pass with the exception that Error builds from the
 * current position.
 */
using System.Globalization;
using System.Text;

namespace Corrin.Cli;

/// <summary>
/// A small reader for settings files (runtimeconfig.json): JSON with comments and trailing commas, as the host
/// reads them. The runner reads one such file before every program; the framework's JSON library would cost a
/// noticeable part of a small program's start on its first use, this costs next to nothing.
/// </summary>
public sealed class SettingsJson
{
    private readonly string _text;
    /// <summary>
    /// Index of the next unread character, from 0 up to the text's length; it moves forward only.
    /// </summary>
    private int _at;

    private SettingsJson(string text) => _text = text;

    /// <summary>What a value is; numbers are kept as their text.</summary>
    public enum Kind { Object, Array, String, Number, True, False, Null }

    /// <summary>
    /// One value: its kind, the members of an object (in file order), the text of a string, and its text as written
    /// in the file (<see cref="Raw"/>).
    /// </summary>
    public sealed record Value(Kind Kind, string Raw, string? Text = null, IReadOnlyList<KeyValuePair<string, Value>>? Members = null)
    {
        /// <summary>The last member of that name of an object, else null.</summary>
        public Value? this[string name] => Members?.LastOrDefault(m => m.Key == name).Value;
    }

    /// <summary>Reads a whole document; malformed text throws <see cref="FormatException"/> naming line and column.</summary>
    public static Value Parse(string text)
    {
        var reader = new SettingsJson(text);
        // A byte order mark is not white space to SkipSpace, so left in place it would be refused
        // as a bad value.
        if (reader._text.StartsWith('\uFEFF')) reader._at = 1;
        var value = reader.ReadValue(0);
        reader.SkipSpace();
        // Space and comments may follow the value, but a second value such as in "{} {}" is an
        // error.
        if (reader._at < reader._text.Length) throw reader.Error("text after the end of the document");
        return value;
    }

    private Value ReadValue(int depth)
    {
        // The outermost value has depth 0. The limit turns extreme nesting into a FormatException
        // instead of a stack overflow, which .NET code cannot catch.
        if (depth > 64) throw Error("values nested too deeply");
        SkipSpace();
        if (_at >= _text.Length) throw Error("the document ends where a value was expected");
        // Taken after SkipSpace, so Raw starts at the value itself, without the space or comments
        // before it.
        int start = _at;
        switch (_text[_at])
        {
            case '{':
                {
                    _at++;
                    var members = new List<KeyValuePair<string, Value>>();
                    while (true)
                    {
                        SkipSpace();
                        // Testing for the brace before a name accepts both an empty object and a
                        // trailing comma: in {"a":1,} the comma leads back here.
                        if (Take('}')) break;
                        if (Peek() != '"') throw Error("expected a member name or '}'");
                        var name = ReadString();
                        SkipSpace();
                        if (!Take(':')) throw Error("expected ':' after a member name");
                        // Duplicate names are all kept in file order; the indexer of Value then
                        // finds the last.
                        members.Add(new(name, ReadValue(depth + 1)));
                        SkipSpace();
                        if (Take(',')) continue;
                        if (Take('}')) break;
                        throw Error("expected ',' or '}'");
                    }
                    return new Value(Kind.Object, _text[start.._at], Members: members);
                }
            case '[':
                _at++;
                while (true)
                {
                    SkipSpace();
                    if (Take(']')) break;
                    // The result is dropped; the call checks the element and moves _at past it.
                    ReadValue(depth + 1);
                    SkipSpace();
                    if (Take(',')) continue;
                    if (Take(']')) break;
                    throw Error("expected ',' or ']'");
                }
                return new Value(Kind.Array, _text[start.._at]);
            case '"':
                {
                    var s = ReadString();
                    // Raw keeps the quotes and escapes as written, while Text holds the decoded
                    // string.
                    return new Value(Kind.String, _text[start.._at], s);
                }
            case 't': Word("true"); return new Value(Kind.True, "true");
            case 'f': Word("false"); return new Value(Kind.False, "false");
            case 'n': Word("null"); return new Value(Kind.Null, "null");
            default:
                // Any other character lands here too, and ReadNumber reports it as "expected a
                // value".
                ReadNumber();
                return new Value(Kind.Number, _text[start.._at]);
        }
    }

    /// <summary>
    /// Expects _at on the opening quote and leaves it after the closing one.
    /// </summary>
    private string ReadString()
    {
        _at++; // the opening quote
        var s = new StringBuilder();
        while (true)
        {
            if (_at >= _text.Length) throw Error("a string is not closed");
            char c = _text[_at++];
            if (c == '"') return s.ToString();
            if (c < ' ') throw Error("a control character inside a string");
            if (c != '\\') { s.Append(c); continue; }
            if (_at >= _text.Length) throw Error("a string is not closed");
            char e = _text[_at++];
            switch (e)
            {
                case '"': case '\\': case '/': s.Append(e); break;
                case 'b': s.Append('\b'); break;
                case 'f': s.Append('\f'); break;
                case 'n': s.Append('\n'); break;
                case 'r': s.Append('\r'); break;
                case 't': s.Append('\t'); break;
                case 'u':
                    // The length test comes first because AsSpan would throw a different exception
                    // near the end of the text. An escape gives one UTF-16 unit, so a character
                    // outside the basic plane needs two escapes, appended in turn.
                    if (_at + 4 > _text.Length || !ushort.TryParse(_text.AsSpan(_at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                        throw Error("\\u needs four hexadecimal digits");
                    s.Append((char)code);
                    _at += 4;
                    break;
                default: throw Error($"unknown escape '\\{e}'");
            }
        }
    }

    // -?(0|[1-9][0-9]*)(\.[0-9]+)?([eE][+-]?[0-9]+)?
    private void ReadNumber()
    {
        // The sign is optional, so the result is ignored. After a leading 0 no more digits are
        // read: "012" stops after the 0 and the caller rejects the "12".
        Take('-');
        if (Take('0')) { }
        else if (Peek() is >= '1' and <= '9') Digits();
        else throw Error("expected a value");
        if (Take('.')) { if (!Digits()) throw Error("expected digits after '.'"); }
        if (Take('e') || Take('E'))
        {
            if (!Take('+')) Take('-');
            if (!Digits()) throw Error("expected digits in an exponent");
        }
    }

    /// <summary>
    /// Tells whether at least one digit was read, which is how "1." and "1e" are refused.
    /// </summary>
    private bool Digits()
    {
        int from = _at;
        while (Peek() is >= '0' and <= '9') _at++;
        return _at > from;
    }

    private void Word(string word)
    {
        // The comparison copes with a text that ends early: "tr" is simply unequal to "true".
        if (string.CompareOrdinal(_text, _at, word, 0, word.Length) != 0) throw Error("expected a value");
        _at += word.Length;
    }

    // white space, // line comments and /* block */ comments
    private void SkipSpace()
    {
        while (_at < _text.Length)
        {
            char c = _text[_at];
            if (c is ' ' or '\t' or '\n' or '\r') { _at++; continue; }
            // A lone slash is left unread for the caller to reject.
            if (c != '/' || _at + 1 >= _text.Length) return;
            if (_text[_at + 1] == '/')
            {
                int end = _text.IndexOf('\n', _at);
                _at = end < 0 ? _text.Length : end + 1;
            }
            else if (_text[_at + 1] == '*')
            {
                int end = _text.IndexOf("*/", _at + 2, StringComparison.Ordinal);
                if (end < 0) throw Error("a comment is not closed");
                _at = end + 2;
            }
            else return;
        }
    }

    private char Peek() => _at < _text.Length ? _text[_at] : '\0';

    private bool Take(char c)
    {
        // Peek answers '\0' at the end of the text, so the length test keeps that from matching a
        // real '\0'.
        if (Peek() != c || _at >= _text.Length) return false;
        _at++;
        return true;
    }

    private FormatException Error(string what)
    {
        int line = 1, column = 1;
        for (int i = 0; i < Math.Min(_at, _text.Length); i++)
        {
            if (_text[i] == '\n') { line++; column = 1; }
            else column++;
        }
        return new FormatException($"line {line}, column {column}: {what}");
    }
}
