using Hearth.Core;
using Hearth.Player;
using Hearth.Rendering;
using Hearth.Scenes;
using Mirvane.Core;

namespace Mirvane.Tests.HotRuntime;

/// <summary>Tests that drive the engine share its process-wide state, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HotRuntimeEngineCollection
{
    public const string Name = "Hot runtime engine";
}

[Collection(HotRuntimeEngineCollection.Name)]
public sealed class GameStatsTests : IDisposable
{
    private readonly EnginePlayer _player;

    public GameStatsTests()
    {
        Engine.Reset();
        _player = new EnginePlayer(new HeadlessBackend());
    }

    public void Dispose()
    {
        _player.Dispose();
        Engine.Reset();
    }

    [Fact]
    public void Steps_per_second_of_game_time_and_the_running_total_follow_physics_steps()
    {
        Time.fixedDeltaTime = 0.02f;
        GameStats.Initialize();

        _player.RunFrames(9, 0.1f);             // 45 steps: no window completed yet
        Assert.Equal(0f, GameStats.FPS);
        Assert.Equal(45, GameStats.TotalFrames);

        _player.RunFrames(1, 0.1f);             // the 50th step completes the first second
        Assert.Equal(50f, GameStats.FPS);

        _player.RunFrames(20, 0.1f);            // two more seconds
        Assert.Equal(50f, GameStats.FPS);
        Assert.Equal(150, GameStats.TotalFrames);

        Time.timeScale = 0.5f;                  // half speed: a second of game time takes two real ones
        _player.RunFrames(20, 0.1f);
        Assert.Equal(50f, GameStats.FPS);
        Assert.Equal(200, GameStats.TotalFrames);
    }

    [Fact]
    public void Initialize_makes_one_object_that_survives_scene_loads()
    {
        GameStats.Initialize();
        GameStats.Initialize();

        var holder = SceneObject.Find(GameStats.ObjectName);
        Assert.NotNull(holder);
        Assert.Single(EngineObject.FindObjectsOfType<GameStats>());
        Assert.NotEqual(SceneManager.GetActiveScene(), holder!.scene);   // moved out of the active scene
    }
}
