using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Mirvane.Core;

/// <summary>
/// The stored form of a 32-bit protected value: the value under its own random key, a second copy
/// rotated and under a second key, and a checksum of the plain value. No field holds the value in
/// the clear. A read compares the two copies; when they differ, the copy that matches the checksum is
/// the last good value, and the word is rewritten from it. Any one field changed from outside is
/// detected and repaired; the all-zero word is a valid 0.
/// </summary>
internal struct ProtectedWord
{
    private uint _key;
    private uint _value;
    private uint _mirrorKey;
    private uint _mirror;
    private uint _check;

    // Random per process: the checksum of a value differs from run to run. Odd, so 0 checks as 0.
    private static readonly uint s_checkFactor = (uint)RandomNumberGenerator.GetInt32(int.MaxValue) << 1 | 1u;

    [ThreadStatic] private static uint t_keyState;

    /// <summary>A word holding <paramref name="plain"/> under fresh keys.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ProtectedWord Create(uint plain) => new ProtectedWord { _key = NextKey(), _mirrorKey = NextKey() }.With(plain);

    /// <summary>A word holding <paramref name="plain"/> under this word's keys (results of arithmetic keep the operand's keys).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly ProtectedWord With(uint plain) => new()
    {
        _key = _key,
        _value = plain ^ _key,
        _mirrorKey = _mirrorKey,
        _mirror = BitOperations.RotateLeft(plain, 16) ^ _mirrorKey,
        _check = Checksum(plain),
    };

    /// <summary>The plain value; a copy changed from outside is reported and repaired.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public uint Read(Type owner)
    {
        uint value = _value ^ _key;
        uint mirror = BitOperations.RotateRight(_mirror ^ _mirrorKey, 16);
        return value == mirror ? value : Repair(value, mirror, owner);
    }

    /// <summary>Re-encodes the value under fresh keys.</summary>
    public void Rekey(Type owner)
    {
        uint plain = Read(owner);
        this = Create(plain);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private uint Repair(uint value, uint mirror, Type owner)
    {
        uint good = Checksum(value) == _check ? value : Checksum(mirror) == _check ? mirror : 0u;
        this = Create(good);
        ProtectedValues.RaiseTamperDetected(owner);
        return good;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Checksum(uint plain) => BitOperations.RotateLeft(plain * s_checkFactor, 11) * 0x85EBCA6Bu;

    /// <summary>A fresh key from a per-thread xorshift generator seeded from the system's random source.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint NextKey()
    {
        uint x = t_keyState;
        if (x == 0) x = Seed();
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        t_keyState = x;
        return x;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static uint Seed()
    {
        uint seed;
        do seed = (uint)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue); while (seed == 0);
        return seed;
    }

    /// <summary>The five stored words, for a value-type binder that carries the encoded form across.</summary>
    internal readonly void CopyTo(Span<uint> words)
    {
        words[0] = _key;
        words[1] = _value;
        words[2] = _mirrorKey;
        words[3] = _mirror;
        words[4] = _check;
    }

    /// <summary>A word from its five stored words, as <see cref="CopyTo"/> wrote them.</summary>
    internal static ProtectedWord FromWords(ReadOnlySpan<uint> words) => new()
    {
        _key = words[0],
        _value = words[1],
        _mirrorKey = words[2],
        _mirror = words[3],
        _check = words[4],
    };

    /// <summary>Number of stored words.</summary>
    internal const int WordCount = 5;
}
