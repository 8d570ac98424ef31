using HotUpdateScripts.Core;

namespace Game.Tests;

/// <summary>Starfall's rules, without a window: points, lives, levels, and the attract mode's pilot.</summary>
public sealed class ArenaTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Records what the arena reports.</summary>
    private sealed class Journal : IArenaListener
    {
        public readonly List<string> Events = new();
        public void HazardSpawned(Hazard hazard) => Events.Add("spawned " + hazard.Kind);
        public void HazardRemoved(Hazard hazard, bool destroyed) => Events.Add($"removed {hazard.Kind}{(destroyed ? " destroyed" : "")}");
        public void HazardDamaged(Hazard hazard) => Events.Add("damaged " + hazard.Kind);
        public void BoltFired(Bolt bolt) => Events.Add("fired");
        public void BoltRemoved(Bolt bolt) => Events.Add("bolt gone");
        public void ShipHit() => Events.Add("ship hit");
        public void Scored(int score) => Events.Add("score " + score);
        public void LevelReached(int level) => Events.Add("level " + level);
        public void GameOver() => Events.Add("game over");
    }

    /// <summary>An arena whose own spawning is far off, with one hazard placed by the test.</summary>
    private static (Arena Arena, Journal Journal, Hazard Hazard) With(HazardKind kind, float x, float y, int hits = 1)
    {
        var journal = new Journal();
        var arena = new Arena(1, journal);
        var hazard = new Hazard { Kind = kind, X = x, Y = y, Radius = 0.3f, Hits = hits };
        arena.Hazards.Add(hazard);
        return (arena, journal, hazard);
    }

    private static void Run(Arena arena, int frames, ArenaInput? input = null)
    {
        input ??= new ArenaInput();
        for (int i = 0; i < frames && !arena.Over; i++) arena.Step(Frame, input);
    }

    [Theory]
    [InlineData(HazardKind.Rock, 1, 10, "removed Rock destroyed")]
    [InlineData(HazardKind.Hunter, 2, 40, "damaged Hunter")] // the first bolt only damages it
    public void Bolts_destroy_what_they_hit_for_its_points(HazardKind kind, int hits, int points, string firstEffect)
    {
        var (arena, journal, hazard) = With(kind, 0f, 0f, hits);
        var fire = new ArenaInput { Fire = true };
        // The hazard hangs still above the ship; bolts fly up into it.
        for (int i = 0; i < 120 && arena.Score.Value == 0; i++) { hazard.Y = 0f; arena.Step(Frame, fire); }

        Assert.Equal(points, arena.Score.Value);
        Assert.Contains(firstEffect, journal.Events);
        Assert.DoesNotContain(hazard, arena.Hazards.Items.Take(arena.Hazards.Count));
    }

    [Fact]
    public void A_star_caught_scores_25_and_a_bolt_passes_through_it()
    {
        var (arena, journal, star) = With(HazardKind.Star, 0f, -1.5f);
        var fire = new ArenaInput { Fire = true };
        for (int i = 0; i < 30; i++) { star.Y = -1.5f; arena.Step(Frame, fire); }
        Assert.Equal(0, arena.Score.Value); // bolts went through it
        star.Y = arena.ShipY;
        arena.Step(Frame, new ArenaInput());
        Assert.Equal(25, arena.Score.Value);
        Assert.Contains("removed Star", journal.Events);
    }

    [Fact]
    public void Three_hits_end_the_game_and_the_shield_after_a_hit_spares_the_ship_a_moment()
    {
        var (arena, journal, rock) = With(HazardKind.Rock, 0f, -2.6f);
        arena.Step(Frame, new ArenaInput());
        Assert.Equal(2, arena.Lives.Value);

        // A second rock at once meets the shield; once the shield has gone it costs a life.
        var second = new Hazard { Kind = HazardKind.Rock, X = arena.ShipX, Y = arena.ShipY, Radius = 0.3f, Hits = 1 };
        arena.Hazards.Add(second);
        arena.Step(Frame, new ArenaInput());
        Assert.Equal(2, arena.Lives.Value);
        for (int i = 0; i < 200 && arena.Lives.Value == 2; i++) { second.X = arena.ShipX; second.Y = arena.ShipY; arena.Step(Frame, new ArenaInput()); }
        Assert.Equal(1, arena.Lives.Value);

        Run(arena, 200); // let the shield run out
        arena.Hazards.Add(new Hazard { Kind = HazardKind.Rock, X = arena.ShipX, Y = arena.ShipY, Radius = 0.3f, Hits = 1 });
        arena.Step(Frame, new ArenaInput());
        Assert.True(arena.Over);
        Assert.Equal(0, arena.Lives.Value);
        Assert.Equal("game over", journal.Events[^1]);

        // A game over stops the arena; Reset starts a new game.
        arena.Step(1f, new ArenaInput());
        arena.Reset();
        Assert.False(arena.Over);
        Assert.Equal((3, 0, 1), (arena.Lives.Value, arena.Score.Value, arena.Level.Value));
    }

    [Fact]
    public void Every_150_points_is_a_level_and_hazards_come_more_often()
    {
        var (arena, journal, _) = With(HazardKind.Rock, 0f, 3f);
        float slow = arena.SpawnInterval;
        var fire = new ArenaInput { Fire = true };
        for (int i = 0; i < 6000 && arena.Level.Value < 2; i++)
        {
            // Keep a rock above the ship to shoot at.
            if (arena.Hazards.Count == 0 || arena.Hazards.Items[0].Kind != HazardKind.Rock)
                arena.Hazards.Add(new Hazard { Kind = HazardKind.Rock, X = arena.ShipX, Y = 0f, Radius = 0.3f, Hits = 1 });
            for (int h = 0; h < arena.Hazards.Count; h++) { arena.Hazards.Items[h].X = arena.ShipX; arena.Hazards.Items[h].VY = 0f; }
            arena.Step(Frame, fire);
        }
        Assert.Equal(2, arena.Level.Value);
        Assert.True(arena.Score.Value >= Arena.PointsPerLevel);
        Assert.Contains("level 2", journal.Events);
        Assert.True(arena.SpawnInterval < slow);
    }

    [Fact]
    public void The_attract_pilot_plays_well_and_the_same_seed_plays_the_same_game()
    {
        // Two minutes of attract mode: it scores, and a seed always gives the same game.
        long first = HeadlessRun.Play(7, 7200), again = HeadlessRun.Play(7, 7200);
        Assert.Equal(first, again);
        Assert.True(first > 500, $"the pilot scored only {first} in two minutes");
    }
}
