using System.Numerics;
using System.Runtime.CompilerServices;

namespace Mirvane.Core;

/// <summary>
/// A string kept obscured in memory: its characters are stored twice, each copy under its own
/// random key stream and the second one back to front, beside a checksum of the plain text; no
/// field holds the text in the clear.
/// Converts implicitly to and from <see cref="string"/> (null stays null), concatenates, compares,
/// hashes and prints like it. A change made to either stored copy from outside raises
/// <see cref="ProtectedValues.TamperDetected"/> and the read goes on with the copy that matches the
/// checksum. Each read decodes into a new string; the plain string it was made from stays wherever
/// the caller had it.
/// </summary>
public struct ProtectedString : IEquatable<ProtectedString>, IComparable<ProtectedString>, IComparable
{
    private const int StackLimit = 256;

    private uint _key;
    private char[]? _chars;
    private uint _mirrorKey;
    private char[]? _mirror;
    private uint _check;

    /// <summary>A protected copy of <paramref name="value"/> under fresh keys.</summary>
    public ProtectedString(string? value) => Store(value);

    /// <summary>The plain text (a changed stored form is reported and repaired here).</summary>
    public string? Value
    {
        get
        {
            if (_chars == null && _mirror == null) return null;
            if (_chars == null || _mirror == null || _chars.Length != _mirror.Length) return Repair();
            int length = _chars.Length;
            Span<char> buffer = length <= StackLimit ? stackalloc char[length] : new char[length];
            Decode(_chars, _key, buffer);
            // Copies that agree are taken as they are; the checksum only decides between copies that differ.
            if (!MirrorMatches(_mirror, _mirrorKey, buffer)) return Repair();
            return new string(buffer);
        }
    }

    /// <summary>Number of characters (0 for null).</summary>
    public int Length => Value?.Length ?? 0;

    /// <summary>Encodes the text again under fresh random keys.</summary>
    public void RandomizeKey() => Store(Value);

    public static implicit operator ProtectedString(string? value) => new(value);
    public static implicit operator string?(ProtectedString value) => value.Value;

    public static ProtectedString operator +(ProtectedString a, ProtectedString b) => new(a.Value + b.Value);
    public static ProtectedString operator +(ProtectedString a, string? b) => new(a.Value + b);
    public static ProtectedString operator +(string? a, ProtectedString b) => new(a + b.Value);

    public static bool operator ==(ProtectedString a, ProtectedString b) => a.Value == b.Value;
    public static bool operator !=(ProtectedString a, ProtectedString b) => a.Value != b.Value;

    public bool Equals(ProtectedString other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedString p => Equals(p),
        string s => string.Equals(Value, s, StringComparison.Ordinal),
        _ => false,
    };
    public override int GetHashCode() => Value?.GetHashCode() ?? 0;
    public int CompareTo(ProtectedString other) => string.Compare(Value, other.Value, StringComparison.CurrentCulture);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        ProtectedString p => CompareTo(p),
        string s => string.Compare(Value, s, StringComparison.CurrentCulture),
        _ => throw new ArgumentException($"Object must be of type {nameof(ProtectedString)} or String."),
    };

    /// <summary>The text; null prints as an empty string, as it does in interpolation.</summary>
    public override string ToString() => Value ?? "";

    private void Store(string? value)
    {
        if (value == null)
        {
            this = default;
            return;
        }
        _key = ProtectedWord.NextKey();
        _mirrorKey = ProtectedWord.NextKey();
        _chars = new char[value.Length];
        _mirror = new char[value.Length];
        Encode(value, _key, _chars);
        Encode(value, _mirrorKey, _mirror);
        _mirror.AsSpan().Reverse();
        _check = Checksum(value);
    }

    // The copy that still matches the checksum is the last good text; none left means null.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private string? Repair()
    {
        string? good = null;
        if (_chars != null && Decoded(_chars, _key, reversed: false) is var fromChars && Checksum(fromChars) == _check) good = fromChars;
        else if (_mirror != null && Decoded(_mirror, _mirrorKey, reversed: true) is var fromMirror && Checksum(fromMirror) == _check) good = fromMirror;
        Store(good);
        ProtectedValues.RaiseTamperDetected(typeof(ProtectedString));
        return good;
    }

    private static string Decoded(char[] stored, uint key, bool reversed)
    {
        var text = (char[])stored.Clone();
        if (reversed) text.AsSpan().Reverse();
        Decode(text, key, text);
        return new string(text);
    }

    private static void Encode(ReadOnlySpan<char> plain, uint key, Span<char> stored)
    {
        uint stream = key | 1u;
        for (int i = 0; i < plain.Length; i++)
        {
            stream = Step(stream);
            stored[i] = (char)(plain[i] ^ (char)stream);
        }
    }

    private static void Decode(ReadOnlySpan<char> stored, uint key, Span<char> plain) => Encode(stored, key, plain);

    private static bool MirrorMatches(char[] mirror, uint key, ReadOnlySpan<char> plain)
    {
        uint stream = key | 1u;
        for (int i = 0; i < plain.Length; i++)
        {
            stream = Step(stream);
            if ((char)(mirror[plain.Length - 1 - i] ^ (char)stream) != plain[i]) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Step(uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return x;
    }

    // FNV-1a over the characters, folded with the length so "" and null differ from other texts.
    private static uint Checksum(ReadOnlySpan<char> plain)
    {
        uint hash = 2166136261u ^ (uint)plain.Length;
        foreach (char c in plain) hash = (hash ^ c) * 16777619u;
        return BitOperations.RotateLeft(hash, 5);
    }
}
