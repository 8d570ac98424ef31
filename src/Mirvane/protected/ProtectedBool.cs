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
            uint bits = _word.ReadAndRepair(typeof(ProtectedBool));
            if (bits <= 1) return bits == 1;
            _word = ProtectedWord.Create(0);
            return NotATruthValue();
        }
    }

    // Operators and the other members read without rewriting: they work on copies, and the store of a result writes a fresh word anyway.
    private readonly bool Plain
    {
        get
        {
            uint bits = _word.Read(typeof(ProtectedBool));
            return bits <= 1 ? bits == 1 : NotATruthValue();
        }
    }

    // Both copies were changed alike, so the checksum could not catch it; nothing good is left.
    private static bool NotATruthValue()
    {
        ProtectedValues.RaiseTamperDetected(typeof(ProtectedBool));
        return false;
    }

    /// <summary>Encodes the value again under fresh random keys.</summary>
    public void RandomizeKey() => _word.Rekey(typeof(ProtectedBool));

    private readonly ProtectedBool With(bool value) => new(_word.With(value ? 1u : 0u));

    public static implicit operator ProtectedBool(bool value) => new(value);
    public static implicit operator bool(ProtectedBool value) => value.Plain;

    public static ProtectedBool operator !(ProtectedBool a) => a.With(!a.Plain);
    public static ProtectedBool operator &(ProtectedBool a, ProtectedBool b) => a.With(a.Plain & b.Plain);
    public static ProtectedBool operator |(ProtectedBool a, ProtectedBool b) => a.With(a.Plain | b.Plain);
    public static ProtectedBool operator ^(ProtectedBool a, ProtectedBool b) => a.With(a.Plain ^ b.Plain);
    public static bool operator true(ProtectedBool a) => a.Plain;
    public static bool operator false(ProtectedBool a) => !a.Plain;

    public static bool operator ==(ProtectedBool a, ProtectedBool b) => a.Plain == b.Plain;
    public static bool operator !=(ProtectedBool a, ProtectedBool b) => a.Plain != b.Plain;

    public bool Equals(ProtectedBool other) => Plain == other.Plain;
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedBool p => Equals(p),
        bool b => Plain == b,
        _ => false,
    };
    public override int GetHashCode() => Plain.GetHashCode();
    public int CompareTo(ProtectedBool other) => Plain.CompareTo(other.Plain);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        ProtectedBool p => CompareTo(p),
        bool b => Plain.CompareTo(b),
        _ => throw new ArgumentException($"Object must be of type {nameof(ProtectedBool)} or Boolean."),
    };

    public override string ToString() => Plain.ToString();
    public string ToString(IFormatProvider? provider) => Plain.ToString(provider);
}
