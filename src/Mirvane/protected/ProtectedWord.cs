using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Mirvane.Core;

/// <summary>
/// The stored form of a 32-bit protected value: the value under its own random key, a second copy
/// rotated and under a second key, and a checksum of the plain value. No field holds the value in
/// the clear. A read compares the two copies; when they differ, the copy that matches the checksum is
/// the last good value. Any one field changed from outside is detected and its value recovered; a
/// read through the stored variable (or the next store into it) rewrites the word. The all-zero word
/// is a valid 0.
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

    // Keys step through a Weyl sequence from a random start and are then scrambled. The state is
    // shared by all threads without a lock: a lost update between two threads only repeats a key,
    // which is harmless, and a lock or per-thread state costs more than the rest of a store.
    private static uint s_keyState = (uint)RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue);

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

    /// <summary>The plain value; a copy changed from outside is reported (and the last good value given).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly uint Read(Type owner)
    {
        uint value = _value ^ _key;
        uint mirror = BitOperations.RotateRight(_mirror ^ _mirrorKey, 16);
        return value == mirror ? value : Recover(value, mirror, _check, owner);
    }

    /// <summary>As <see cref="Read"/>, and a changed word is rewritten from the last good value, so it is reported once.</summary>
    public uint ReadAndRepair(Type owner)
    {
        uint value = _value ^ _key;
        uint mirror = BitOperations.RotateRight(_mirror ^ _mirrorKey, 16);
        if (value == mirror) return value;
        uint good = Recover(value, mirror, _check, owner);
        this = Create(good);
        return good;
    }

    /// <summary>Re-encodes the value under fresh keys.</summary>
    public void Rekey(Type owner) => this = Create(ReadAndRepair(owner));

    // The copy that matches the checksum is the last good value; when neither does, nothing good is left.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static uint Recover(uint value, uint mirror, uint check, Type owner)
    {
        uint good = Checksum(value) == check ? value : Checksum(mirror) == check ? mirror : 0u;
        ProtectedValues.RaiseTamperDetected(owner);
        return good;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint Checksum(uint plain) => BitOperations.RotateLeft(plain * s_checkFactor, 11) * 0x85EBCA6Bu;

    /// <summary>A fresh key: never 0, different from the keys before it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint NextKey()
    {
        uint x = s_keyState += 0x9E3779B9u;
        x ^= x >> 16;
        x *= 0x7FEB352Du;
        x ^= x >> 15;
        // A zero key would store the value in the clear; forcing a bit instead would leak the value's parity.
        return x != 0 ? x : 0x6D2B79F5u;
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
