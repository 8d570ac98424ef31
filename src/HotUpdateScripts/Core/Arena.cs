using Mirvane.Core;

namespace HotUpdateScripts.Core;

/// <summary>
/// The game itself, without drawing: the ship, the bolts it fires, the hazards that fall, score,
/// lives and levels. <see cref="Step"/> advances it by one frame; the view layer follows through
/// <see cref="IArenaListener"/> and the bindable score, lives and level. World units: the screen is
/// 12.8 × 7.2 around (0, 0), y up. The per-frame work uses plain numbers, which the interpreter runs
/// without calling into the host.
/// </summary>
public sealed class Arena
{
    /// <summary>Half the arena's width.</summary>
    public const float HalfWidth = 6.4f;
    /// <summary>Half the arena's height.</summary>
    public const float HalfHeight = 3.6f;
    /// <summary>The ship's collision radius.</summary>
    public const float ShipRadius = 0.28f;
    /// <summary>Lives at the start.</summary>
    public const int StartLives = 3;
    /// <summary>Points per level.</summary>
    public const int PointsPerLevel = 150;

    private const float ShipSpeed = 6.5f;
    private const float BoltSpeed = 11f;
    private const float BoltRadius = 0.08f;
    private const float FireInterval = 0.16f;
    private const float ShieldTime = 1.6f;

    private readonly Random _random;
    private readonly IArenaListener? _listener;
    private float _spawnTimer;
    private float _starTimer;
    private float _hunterTimer;
    private float _fireTimer;
    private int _score;
    private int _lives;
    private int _level;

    /// <summary>Makes an arena; the same seed and inputs give the same game.</summary>
    public Arena(int seed, IArenaListener? listener)
    {
        _random = new Random(seed);
        _listener = listener;
        Reset();
    }

    /// <summary>Score; changes notify.</summary>
    public BindableProperty<int> Score { get; } = new(0);
    /// <summary>Lives left; changes notify.</summary>
    public BindableProperty<int> Lives { get; } = new(StartLives);
    /// <summary>Current level, from 1; changes notify.</summary>
    public BindableProperty<int> Level { get; } = new(1);

    /// <summary>The ship's position.</summary>
    public float ShipX, ShipY;
    /// <summary>Seconds of shield left after a hit (the ship cannot be hit meanwhile).</summary>
    public float Shield;
    /// <summary>True once the lives are gone.</summary>
    public bool Over;
    /// <summary>Seconds played.</summary>
    public float Time;

    /// <summary>Hazards in the arena.</summary>
    public readonly Bag<Hazard> Hazards = new();
    /// <summary>Bolts in flight.</summary>
    public readonly Bag<Bolt> Bolts = new();

    /// <summary>Seconds between two hazards at the current level.</summary>
    public float SpawnInterval => MathF.Max(0.22f, 0.95f * MathF.Pow(0.84f, _level - 1));

    /// <summary>Clears the arena for a new game (the listener hears every removal).</summary>
    public void Reset()
    {
        for (int i = Hazards.Count - 1; i >= 0; i--) Remove(i, false);
        for (int i = Bolts.Count - 1; i >= 0; i--) RemoveBolt(i);
        _score = 0;
        _lives = StartLives;
        _level = 1;
        Score.Value = 0;
        Lives.Value = StartLives;
        Level.Value = 1;
        ShipX = 0f;
        ShipY = -2.6f;
        Shield = 0f;
        Over = false;
        Time = 0f;
        _spawnTimer = 0.6f;
        _starTimer = 4f;
        _hunterTimer = 5f;
        _fireTimer = 0f;
    }

    /// <summary>Advances the game by <paramref name="dt"/> seconds under <paramref name="input"/>.</summary>
    public void Step(float dt, ArenaInput input)
    {
        if (Over || dt <= 0f) return;
        Time += dt;
        MoveShip(dt, input);
        Fire(dt, input.Fire);
        Spawn(dt);
        MoveBolts(dt);
        MoveHazards(dt);
        if (Shield > 0f) Shield -= dt;
    }

    private void MoveShip(float dt, ArenaInput input)
    {
        float mx = input.MoveX, my = input.MoveY;
        if (input.HasTarget)
        {
            float tx = input.TargetX - ShipX, ty = input.TargetY - ShipY;
            float distance = MathF.Sqrt(tx * tx + ty * ty);
            // Full speed from 0.4 units away, slowing down closer in, still once there.
            float scale = distance > 0.05f ? 1f / (distance > 0.4f ? distance : 0.4f) : 0f;
            mx = tx * scale;
            my = ty * scale;
        }
        float length2 = mx * mx + my * my;
        if (length2 > 1f)
        {
            float length = MathF.Sqrt(length2);
            mx /= length;
            my /= length;
        }
        ShipX = Clamp(ShipX + mx * ShipSpeed * dt, -HalfWidth + 0.4f, HalfWidth - 0.4f);
        ShipY = Clamp(ShipY + my * ShipSpeed * dt, -HalfHeight + 0.4f, -0.4f);
    }

    private void Fire(float dt, bool fire)
    {
        _fireTimer -= dt;
        if (!fire || _fireTimer > 0f) return;
        _fireTimer = FireInterval;
        var bolt = new Bolt { X = ShipX, Y = ShipY + 0.35f };
        Bolts.Add(bolt);
        _listener?.BoltFired(bolt);
    }

    private void Spawn(float dt)
    {
        _spawnTimer -= dt;
        if (_spawnTimer <= 0f)
        {
            _spawnTimer += SpawnInterval * (0.7f + 0.6f * (float)_random.NextDouble());
            float speed = 1.7f + 0.38f * (_level - 1) + (float)_random.NextDouble() * 0.8f;
            Add(HazardKind.Rock, speed, 0.3f + (float)_random.NextDouble() * 0.12f, 1);
        }
        _starTimer -= dt;
        if (_starTimer <= 0f)
        {
            _starTimer = 4.5f + (float)_random.NextDouble() * 3f;
            Add(HazardKind.Star, 1.4f, 0.22f, 1);
        }
        if (!GameVersion.HasHunters) return;
        _hunterTimer -= dt;
        if (_hunterTimer <= 0f)
        {
            _hunterTimer = MathF.Max(2.5f, 7f - _level * 0.8f);
            Add(HazardKind.Hunter, 1.1f + 0.15f * _level, 0.36f, 2);
        }
    }

    private void Add(HazardKind kind, float speed, float radius, int hits)
    {
        float x = ((float)_random.NextDouble() * 2f - 1f) * (HalfWidth - 0.6f);
        float drift = kind == HazardKind.Rock ? ((float)_random.NextDouble() - 0.5f) * 0.8f : 0f;
        var hazard = new Hazard
        {
            Kind = kind,
            X = x,
            Y = HalfHeight + radius,
            VX = drift,
            VY = -speed,
            Radius = radius,
            Hits = hits,
            Spin = kind == HazardKind.Hunter ? 0f : ((float)_random.NextDouble() - 0.5f) * 240f,
        };
        Hazards.Add(hazard);
        _listener?.HazardSpawned(hazard);
    }

    private void MoveBolts(float dt)
    {
        for (int i = Bolts.Count - 1; i >= 0; i--)
        {
            var bolt = Bolts.Items[i];
            bolt.Y += BoltSpeed * dt;
            if (bolt.Y > HalfHeight + 0.2f) { RemoveBolt(i); continue; }
            var hazards = Hazards.Items;
            for (int h = Hazards.Count - 1; h >= 0; h--)
            {
                var hazard = hazards[h];
                if (hazard.Kind == HazardKind.Star || !Touch(bolt.X, bolt.Y, BoltRadius, hazard)) continue;
                RemoveBolt(i);
                if (--hazard.Hits > 0)
                {
                    _listener?.HazardDamaged(hazard);
                    break;
                }
                AddScore(hazard.Kind == HazardKind.Hunter ? 40 : 10);
                Remove(h, true);
                break;
            }
        }
    }

    private void MoveHazards(float dt)
    {
        for (int i = Hazards.Count - 1; i >= 0; i--)
        {
            var hazard = Hazards.Items[i];
            hazard.Age += dt;
            if (hazard.Kind == HazardKind.Hunter)
            {
                // Weaves from side to side while closing in on the ship's column.
                hazard.VX = Clamp(ShipX - hazard.X, -1f, 1f) * 1.2f + MathF.Sin(hazard.Age * 3f) * 2.2f;
            }
            hazard.X += hazard.VX * dt;
            hazard.Y += hazard.VY * dt;
            float edge = HalfWidth - hazard.Radius;
            if (hazard.X < -edge || hazard.X > edge)
            {
                hazard.VX = -hazard.VX;
                hazard.X = Clamp(hazard.X, -edge, edge);
            }
            if (hazard.Y < -HalfHeight - hazard.Radius) { Remove(i, false); continue; }
            if (!Touch(ShipX, ShipY, ShipRadius, hazard)) continue;
            if (hazard.Kind == HazardKind.Star)
            {
                AddScore(25);
                Remove(i, false);
            }
            else if (Shield <= 0f)
            {
                Remove(i, true);
                HitShip();
                if (Over) return;
            }
        }
    }

    /// <summary>Whether a circle touches the hazard's circle (the same test as Hearth's Overlap2D.Circles, kept in plain numbers).</summary>
    private static bool Touch(float x, float y, float radius, Hazard hazard)
    {
        float dx = x - hazard.X, dy = y - hazard.Y, reach = radius + hazard.Radius;
        return dx * dx + dy * dy <= reach * reach;
    }

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    private void HitShip()
    {
        Shield = ShieldTime;
        _lives--;
        Lives.Value = _lives;
        _listener?.ShipHit();
        if (_lives > 0) return;
        Over = true;
        _listener?.GameOver();
    }

    private void AddScore(int points)
    {
        _score += points;
        Score.Value = _score;
        _listener?.Scored(_score);
        int level = 1 + _score / PointsPerLevel;
        if (level <= _level) return;
        _level = level;
        Level.Value = level;
        _listener?.LevelReached(level);
    }

    private void Remove(int index, bool destroyed)
    {
        var hazard = Hazards[index];
        Hazards.RemoveAt(index);
        _listener?.HazardRemoved(hazard, destroyed);
    }

    private void RemoveBolt(int index)
    {
        var bolt = Bolts[index];
        Bolts.RemoveAt(index);
        _listener?.BoltRemoved(bolt);
    }
}
