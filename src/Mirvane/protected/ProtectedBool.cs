namespace Mirvane.Core;

/// <summary>
/// A truth value kept obscured in memory (see <see cref="ProtectedWord"/>): converts implicitly to
/// and from <see cref="bool"/>, combines, compares, hashes and prints like it ("True", "False"). A
/// change made to its stored form from outside raises <see cref="ProtectedValues.TamperDetected"/>;
/// a stored form that decodes to neither 0 nor 1 counts as such a change.
/// </summary>
public struct ProtectedBool : IEquatable<ProtectedBool>, IComparable<ProtectedBool>, IComparable
{
    private ProtectedWord _word;

    private ProtectedBool(ProtectedWord word) => _word = word;

    /// <summary>A protected copy of <paramref name="value"/> under fresh keys.</summary>
    public ProtectedBool(bool value) => _word = ProtectedWord.Create(value ? 1u : 0u);

    /// <summary>The plain value (a changed stored form is reported and repaired here).</summary>
    public bool Value
    {
        get
        {
            uint bits = _word.Read(typeof(ProtectedBool));
            if (bits <= 1) return bits == 1;
            // Both copies were changed alike, so the checksum could not catch it; nothing good is left.
            _word = ProtectedWord.Create(0);
            ProtectedValues.RaiseTamperDetected(typeof(ProtectedBool));
            return false;
        }
    }

    /// <summary>Encodes the value again under fresh random keys.</summary>
    public void RandomizeKey() => _word.Rekey(typeof(ProtectedBool));

    private readonly ProtectedBool With(bool value) => new(_word.With(value ? 1u : 0u));

    public static implicit operator ProtectedBool(bool value) => new(value);
    public static implicit operator bool(ProtectedBool value) => value.Value;

    public static ProtectedBool operator !(ProtectedBool a) => a.With(!a.Value);
    public static ProtectedBool operator &(ProtectedBool a, ProtectedBool b) => a.With(a.Value & b.Value);
    public static ProtectedBool operator |(ProtectedBool a, ProtectedBool b) => a.With(a.Value | b.Value);
    public static ProtectedBool operator ^(ProtectedBool a, ProtectedBool b) => a.With(a.Value ^ b.Value);
    public static bool operator true(ProtectedBool a) => a.Value;
    public static bool operator false(ProtectedBool a) => !a.Value;

    public static bool operator ==(ProtectedBool a, ProtectedBool b) => a.Value == b.Value;
    public static bool operator !=(ProtectedBool a, ProtectedBool b) => a.Value != b.Value;

    public bool Equals(ProtectedBool other) => Value == other.Value;
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedBool p => Equals(p),
        bool b => Value == b,
        _ => false,
    };
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(ProtectedBool other) => Value.CompareTo(other.Value);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        ProtectedBool p => CompareTo(p),
        bool b => Value.CompareTo(b),
        _ => throw new ArgumentException($"Object must be of type {nameof(ProtectedBool)} or Boolean."),
    };

    public override string ToString() => Value.ToString();
    public string ToString(IFormatProvider? provider) => Value.ToString(provider);
}
