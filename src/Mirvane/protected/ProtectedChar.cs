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
    public char Value => (char)_word.ReadAndRepair(typeof(ProtectedChar));

    // Operators and the other members read without rewriting: they work on copies, and the store of a result writes a fresh word anyway.
    private readonly char Plain => (char)_word.Read(typeof(ProtectedChar));

    /// <summary>Encodes the value again under fresh random keys.</summary>
    public void RandomizeKey() => _word.Rekey(typeof(ProtectedChar));

    private readonly ProtectedChar With(char value) => new(_word.With(value));

    public static implicit operator ProtectedChar(char value) => new(value);
    public static implicit operator char(ProtectedChar value) => value.Plain;

    // Arithmetic on a char gives an int, as it does for char itself (through the implicit conversion).
    public static ProtectedChar operator ++(ProtectedChar a) => a.With((char)(a.Plain + 1));
    public static ProtectedChar operator --(ProtectedChar a) => a.With((char)(a.Plain - 1));

    public static bool operator ==(ProtectedChar a, ProtectedChar b) => a.Plain == b.Plain;
    public static bool operator !=(ProtectedChar a, ProtectedChar b) => a.Plain != b.Plain;
    public static bool operator <(ProtectedChar a, ProtectedChar b) => a.Plain < b.Plain;
    public static bool operator >(ProtectedChar a, ProtectedChar b) => a.Plain > b.Plain;
    public static bool operator <=(ProtectedChar a, ProtectedChar b) => a.Plain <= b.Plain;
    public static bool operator >=(ProtectedChar a, ProtectedChar b) => a.Plain >= b.Plain;

    public bool Equals(ProtectedChar other) => Plain == other.Plain;
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedChar p => Equals(p),
        char c => Plain == c,
        _ => false,
    };
    public override int GetHashCode() => Plain.GetHashCode();
    public int CompareTo(ProtectedChar other) => Plain.CompareTo(other.Plain);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        ProtectedChar p => CompareTo(p),
        char c => Plain.CompareTo(c),
        _ => throw new ArgumentException($"Object must be of type {nameof(ProtectedChar)} or Char."),
    };

    public override string ToString() => Plain.ToString();
    public string ToString(IFormatProvider? provider) => Plain.ToString(provider);
    string IFormattable.ToString(string? format, IFormatProvider? provider) => Plain.ToString(provider);
}
