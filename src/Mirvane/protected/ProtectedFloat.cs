using System.Globalization;

namespace Mirvane.Core;

/// <summary>
/// A 32-bit floating-point number kept obscured in memory (its bits are stored as a
/// <see cref="ProtectedWord"/>): converts implicitly to and from <see cref="float"/>, computes,
/// compares, hashes and formats like it (NaN included: <c>==</c> is false for NaN, <see cref="Equals(ProtectedFloat)"/>
/// true, as for <see cref="float"/>). A change made to its stored form from outside raises
/// <see cref="ProtectedValues.TamperDetected"/>.
/// </summary>
public struct ProtectedFloat : IEquatable<ProtectedFloat>, IComparable<ProtectedFloat>, IComparable, IFormattable
{
    private ProtectedWord _word;

    private ProtectedFloat(ProtectedWord word) => _word = word;

    /// <summary>A protected copy of <paramref name="value"/> under fresh keys.</summary>
    public ProtectedFloat(float value) => _word = ProtectedWord.Create(BitConverter.SingleToUInt32Bits(value));

    /// <summary>The plain value (a changed stored form is reported and repaired here).</summary>
    public float Value => BitConverter.UInt32BitsToSingle(_word.ReadAndRepair(typeof(ProtectedFloat)));

    // Operators and the other members read without rewriting: they work on copies, and the store of a result writes a fresh word anyway.
    private readonly float Plain => BitConverter.UInt32BitsToSingle(_word.Read(typeof(ProtectedFloat)));

    /// <summary>Encodes the value again under fresh random keys.</summary>
    public void RandomizeKey() => _word.Rekey(typeof(ProtectedFloat));

    private readonly ProtectedFloat With(float value) => new(_word.With(BitConverter.SingleToUInt32Bits(value)));

    public static implicit operator ProtectedFloat(float value) => new(value);
    public static implicit operator float(ProtectedFloat value) => value.Plain;

    public static ProtectedFloat operator +(ProtectedFloat a, ProtectedFloat b) => a.With(a.Plain + b.Plain);
    public static ProtectedFloat operator -(ProtectedFloat a, ProtectedFloat b) => a.With(a.Plain - b.Plain);
    public static ProtectedFloat operator *(ProtectedFloat a, ProtectedFloat b) => a.With(a.Plain * b.Plain);
    public static ProtectedFloat operator /(ProtectedFloat a, ProtectedFloat b) => a.With(a.Plain / b.Plain);
    public static ProtectedFloat operator %(ProtectedFloat a, ProtectedFloat b) => a.With(a.Plain % b.Plain);
    public static ProtectedFloat operator -(ProtectedFloat a) => a.With(-a.Plain);
    public static ProtectedFloat operator +(ProtectedFloat a) => a;
    public static ProtectedFloat operator ++(ProtectedFloat a) => a.With(a.Plain + 1f);
    public static ProtectedFloat operator --(ProtectedFloat a) => a.With(a.Plain - 1f);

    public static bool operator ==(ProtectedFloat a, ProtectedFloat b) => a.Plain == b.Plain;
    public static bool operator !=(ProtectedFloat a, ProtectedFloat b) => a.Plain != b.Plain;
    public static bool operator <(ProtectedFloat a, ProtectedFloat b) => a.Plain < b.Plain;
    public static bool operator >(ProtectedFloat a, ProtectedFloat b) => a.Plain > b.Plain;
    public static bool operator <=(ProtectedFloat a, ProtectedFloat b) => a.Plain <= b.Plain;
    public static bool operator >=(ProtectedFloat a, ProtectedFloat b) => a.Plain >= b.Plain;

    public bool Equals(ProtectedFloat other) => Plain.Equals(other.Plain);
    public override bool Equals(object? obj) => obj switch
    {
        ProtectedFloat p => Equals(p),
        float f => Plain.Equals(f),
        _ => false,
    };
    public override int GetHashCode() => Plain.GetHashCode();
    public int CompareTo(ProtectedFloat other) => Plain.CompareTo(other.Plain);
    public int CompareTo(object? obj) => obj switch
    {
        null => 1,
        ProtectedFloat p => CompareTo(p),
        float f => Plain.CompareTo(f),
        _ => throw new ArgumentException($"Object must be of type {nameof(ProtectedFloat)} or Single."),
    };

    public override string ToString() => Plain.ToString(CultureInfo.CurrentCulture);
    public string ToString(string? format) => Plain.ToString(format, CultureInfo.CurrentCulture);
    public string ToString(IFormatProvider? provider) => Plain.ToString(provider);
    public string ToString(string? format, IFormatProvider? provider) => Plain.ToString(format, provider);
}
