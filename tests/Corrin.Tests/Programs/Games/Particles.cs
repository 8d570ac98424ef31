/*
 * Runs a small particle simulation for thirty frames, printing count and bounds every tenth. In
 * each frame the emitter turns elapsed time into a whole number of particles, Spawn appends them
 * to a growing pool, and Step moves the live ones and drops the expired. Live particles fill the
 * first _count slots, which Step, Bounds and Bytes rely on.
 */
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;

public struct Particle
{
    public float X, Y, Vx, Vy;
    public int Life;
}

public struct Emitter
{
    public float Rate;
    private float _carry;
    /// <summary>
    /// Keeps the fraction for later calls: at about 0.625 per frame the first call emits 0, the
    /// second 1 with 0.25 carried.
    /// </summary>
    public int Emit(float dt) { _carry += Rate * dt; int n = (int)_carry; _carry -= n; return n; }
}

public sealed class ParticleSystem
{
    private Particle[] _pool = new Particle[8];
    private int _count;
    /// <summary>
    /// Must not be zero, since the shifts and xors in Next would then yield zero forever.
    /// </summary>
    private uint _seed = 2463534242;
    public int Count => _count;

    private float Next() { _seed ^= _seed << 13; _seed ^= _seed >> 17; _seed ^= _seed << 5; return (_seed % 1000) / 1000f; }

    public void Spawn(int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (_count == _pool.Length) Array.Resize(ref _pool, _pool.Length * 2);
            // Taken after the resize, which replaces the array; an earlier reference would write
            // into the old one.
            ref var p = ref _pool[_count++];
            p = new Particle { X = 0, Y = 0, Vx = Next() * 2 - 1, Vy = Next() * 3, Life = 5 + (int)(Next() * 10) };
        }
    }

    public void Step(float dt)
    {
        Span<Particle> live = _pool.AsSpan(0, _count);
        for (int i = 0; i < live.Length; i++)
        {
            ref var p = ref live[i];
            p.Vy -= 9.8f * dt;
            p.X += p.Vx * dt;
            p.Y += p.Vy * dt;
            p.Life--;
        }
        int w = 0;
        // Compacts in place and keeps order; w never passes i, so no unread particle is
        // overwritten.
        for (int i = 0; i < _count; i++) if (_pool[i].Life > 0) _pool[w++] = _pool[i];
        _count = w;
    }

    public (float minY, float maxX) Bounds()
    {
        float minY = float.MaxValue, maxX = float.MinValue;
        foreach (ref readonly var p in _pool.AsSpan(0, _count)) { minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); }
        return (minY, maxX);
    }

    public int Bytes() => MemoryMarshal.AsBytes(_pool.AsSpan(0, _count)).Length;
}

public static class Program
{
    public static string Run()
    {
        var sys = new ParticleSystem();
        var em = new Emitter { Rate = 37.5f };
        var sb = new StringBuilder();
        for (int frame = 0; frame < 30; frame++)
        {
            sys.Spawn(em.Emit(1 / 60f));
            sys.Step(1 / 60f);
            if (frame % 10 == 9) { var (y, x) = sys.Bounds(); sb.AppendLine($"{frame}: {sys.Count} {y:F3} {x:F3}"); }
        }
        sb.AppendLine($"bytes {sys.Bytes()} size {Marshal.SizeOf<Particle>()}");
        return sb.ToString();
    }
}
