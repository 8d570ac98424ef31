using System.Globalization;

namespace Mirvane.Core;

/// <summary>
/// A UTF-16 character kept obscured in memory (see <see cref="ProtectedWord"/>): converts implicitly
/// to and from <see cref="char"/>, steps, compares, hashes and formats like it. A change made to its
/// stored form from outside raises <see cref="ProtectedValues.TamperDetected"/>.
/// </summary>
public struct ProtectedChar : IEquatable<ProtectedChar>, IComparable<ProtectedChar>, IComparable, IFormattable
{
    private ProtectedWord _word;

    private ProtectedChar(ProtectedWord word) => _word = word;

    /// <summary>A protected copy of <paramref name="value"/> under fresh keys.</summary>
    public ProtectedChar(char value) => _word = ProtectedWord.Create(value);

    /// <summary>The plain value (a changed stored form is reported and repaired here).</summary>
    public char Value => (char)_word.Read(typeof(ProtectedChar));

    /// <summary>Encodes the value again under fresh random keys.</summary>
    public void RandomizeKey() => _word.Rekey(typeof(ProtectedChar));

    private readonly ProtectedChar With(char value) => new(_word.With(value));

    public static implicit operator ProtectedChar(char value) => new(value);
    public static implicit operator char(ProtectedChar value) => value.Value;

    // Arithmetic on a char gives an int, as it does for char itself (through the implicit conversion).
    public static ProtectedChar operator ++(ProtectedChar a) => a.With((char)(a.Value + 1));
    public static ProtectedChar operator --(ProtectedChar a) => a.With((char)(a.Value - 1));

    public static bool operator ==(ProtectedChar a, ProtectedChar b) => a.Value == b.Value;
    public static bool operator !=(ProtectedChar a, ProtectedChar b) => a.Value != b.Value;
    public static bool operator <(ProtectedChar a, ProtectedChar b) => a.Value < b.Value;
    public static bool operator >(ProtectedChar a, ProtectedChar b) => a.Value > b.Value;
    public static bool operator <=(ProtectedChar a, ProtectedChar b) => a.Value <= b.Value;
    public static bool operator >=(ProtectedChar a, ProtectedChar b) => a.Value >= b.Value;

    public bool Equals(ProtectedChar other) => Value == other.Value;
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedChar p => Equals(p),
        char c => Value == c,
        _ => false,
    };
    public override int GetHashCode() => Value.GetHashCode();
    public int CompareTo(ProtectedChar other) => Value.CompareTo(other.Value);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        ProtectedChar p => CompareTo(p),
        char c => Value.CompareTo(c),
        _ => throw new ArgumentException($"Object must be of type {nameof(ProtectedChar)} or Char."),
    };

    public override string ToString() => Value.ToString();
    public string ToString(IFormatProvider? provider) => Value.ToString(provider);
    string IFormattable.ToString(string? format, IFormatProvider? provider) => Value.ToString(provider);
}
