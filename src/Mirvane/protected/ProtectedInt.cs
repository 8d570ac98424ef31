using System.Globalization;

namespace Mirvane.Core;

/// <summary>
/// A 32-bit integer kept obscured in memory (see <see cref="ProtectedWord"/>): converts implicitly
/// to and from <see cref="int"/>, computes, compares, hashes and formats like it. A change made to
/// its stored form from outside raises <see cref="ProtectedValues.TamperDetected"/>.
/// </summary>
public struct ProtectedInt : IEquatable<ProtectedInt>, IComparable<ProtectedInt>, IComparable, IFormattable
{
    private ProtectedWord _word;

    private ProtectedInt(ProtectedWord word) => _word = word;

    /// <summary>A protected copy of <paramref name="value"/> under fresh keys.</summary>
    public ProtectedInt(int value) => _word = ProtectedWord.Create((uint)value);

    /// <summary>The plain value (a changed stored form is reported and repaired here).</summary>
    public int Value => (int)_word.ReadAndRepair(typeof(ProtectedInt));

    // Operators and the other members read without rewriting: they work on copies, and the store of a result writes a fresh word anyway.
    private readonly int Plain => (int)_word.Read(typeof(ProtectedInt));

    /// <summary>Encodes the value again under fresh random keys.</summary>
    public void RandomizeKey() => _word.Rekey(typeof(ProtectedInt));

    private readonly ProtectedInt With(int value) => new(_word.With((uint)value));

    public static implicit operator ProtectedInt(int value) => new(value);
    public static implicit operator int(ProtectedInt value) => value.Plain;

    public static ProtectedInt operator +(ProtectedInt a, ProtectedInt b) => a.With(a.Plain + b.Plain);
    public static ProtectedInt operator -(ProtectedInt a, ProtectedInt b) => a.With(a.Plain - b.Plain);
    public static ProtectedInt operator *(ProtectedInt a, ProtectedInt b) => a.With(a.Plain * b.Plain);
    public static ProtectedInt operator /(ProtectedInt a, ProtectedInt b) => a.With(a.Plain / b.Plain);
    public static ProtectedInt operator %(ProtectedInt a, ProtectedInt b) => a.With(a.Plain % b.Plain);
    public static ProtectedInt operator -(ProtectedInt a) => a.With(-a.Plain);
    public static ProtectedInt operator +(ProtectedInt a) => a;
    public static ProtectedInt operator ++(ProtectedInt a) => a.With(a.Plain + 1);
    public static ProtectedInt operator --(ProtectedInt a) => a.With(a.Plain - 1);

    public static bool operator ==(ProtectedInt a, ProtectedInt b) => a.Plain == b.Plain;
    public static bool operator !=(ProtectedInt a, ProtectedInt b) => a.Plain != b.Plain;
    public static bool operator <(ProtectedInt a, ProtectedInt b) => a.Plain < b.Plain;
    public static bool operator >(ProtectedInt a, ProtectedInt b) => a.Plain > b.Plain;
    public static bool operator <=(ProtectedInt a, ProtectedInt b) => a.Plain <= b.Plain;
    public static bool operator >=(ProtectedInt a, ProtectedInt b) => a.Plain >= b.Plain;

    public bool Equals(ProtectedInt other) => Plain == other.Plain;
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedInt p => Equals(p),
        int i => Plain == i,
        _ => false,
    };
    public override int GetHashCode() => Plain.GetHashCode();
    public int CompareTo(ProtectedInt other) => Plain.CompareTo(other.Plain);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        ProtectedInt p => CompareTo(p),
        int i => Plain.CompareTo(i),
        _ => throw new ArgumentException($"Object must be of type {nameof(ProtectedInt)} or Int32."),
    };

    public override string ToString() => Plain.ToString(CultureInfo.CurrentCulture);
    public string ToString(string? format) => Plain.ToString(format, CultureInfo.CurrentCulture);
    public string ToString(IFormatProvider? provider) => Plain.ToString(provider);
    public string ToString(string? format, IFormatProvider? provider) => Plain.ToString(format, provider);

    /// <summary>The stored words, for the value-type binder that carries the encoded form into interpreted code.</summary>
    internal readonly void CopyWords(Span<uint> words) => _word.CopyTo(words);

    /// <summary>A value from its stored words, as <see cref="CopyWords"/> gave them.</summary>
    internal static ProtectedInt FromWords(ReadOnlySpan<uint> words) => new(ProtectedWord.FromWords(words));
}
