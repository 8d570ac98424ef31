using Hearth.Core;
using Hearth.Input;
using Hearth.UI;
using HotUpdateScripts.Core;
using Mirvane.Core;

namespace HotUpdateScripts.Views;

/// <summary>
/// Runs Starfall: the title screen with the attract mode (the autopilot plays behind the title),
/// a game under the player's keys and mouse, and the game-over screen. It steps the arena every
/// frame and keeps one scene object per hazard and bolt, made from the package's templates.
/// Keys: arrows/WASD move, Space or the left mouse button fires (the ship follows the pointer while
/// the button is held), Enter starts, L switches Chinese/English, Escape returns to the title.
/// </summary>
public sealed class GameDirector : Behaviour, IArenaListener
{
    private const string Prefabs = "Assets/HotUpdateResources/Prefab/";
    private const string HighScoreKey = "Starfall.HighScore";

    /// <summary>The in-game display (authored: the HUD object's interpreted component).</summary>
    public Hud? hud;
    /// <summary>The title screen (authored).</summary>
    public TitleScreen? title;
    /// <summary>The ship's view (authored).</summary>
    public ShipView? ship;
    /// <summary>Seconds of attract mode before it starts over (authored).</summary>
    public float attractSeconds = 40f;
    /// <summary>Seconds on the game-over screen without input before the title returns (authored).</summary>
    public float gameOverSeconds = 12f;

    private enum Mode { Title, Playing, GameOver }

    private Arena _arena = null!;
    private readonly Autopilot _pilot = new();
    private readonly ArenaInput _input = new();
    private Mode _mode = Mode.Title;
    private SceneObject? _rock, _star, _bolt, _hunter;
    private float _modeTime;
    private bool _restartReady;
    private int _highScore;
    private int _loggedScore;
    private Camera? _camera;

    private void Awake()
    {
        _arena = new Arena(Environment.TickCount, this);
        _rock = LoadTemplate("Rock");
        _star = LoadTemplate("Star");
        _bolt = LoadTemplate("Bolt");
        if (GameVersion.HasHunters) _hunter = LoadTemplate("Hunter");
        _highScore = PlayerPrefs.GetInt(HighScoreKey, 0);
        Log.Print($"Starfall {GameVersion.Number}: ready (high score {_highScore})");
    }

    private void Start()
    {
        hud?.Bind(_arena);
        ship?.Follow(_arena);
        title?.SetHighScore(_highScore);
        _camera = Camera.main;
        InvokeRepeating(nameof(RefreshFps), 0.5f, 0.5f);
        EnterTitle();
    }

    private static SceneObject? LoadTemplate(string name)
    {
        var template = AssetMgr.Load<SceneObject>(Prefabs + name + ".prefab");
        if (template == null) Log.PrintError($"Starfall: the template {name} is missing from the package");
        return template;
    }

    private void Update()
    {
        float dt = Time.deltaTime;
        _modeTime += dt;
        if (Input.GetKeyDown(KeyCode.L)) SwitchLanguage();
        switch (_mode)
        {
            case Mode.Title:
                _arena.Step(dt, _pilot.Decide(_arena));
                if (_arena.Over || _modeTime > attractSeconds) RestartAttract();
                if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetMouseButtonDown(0)) StartGame();
                break;
            case Mode.Playing:
                if (Input.GetKeyDown(KeyCode.Escape)) { EnterTitle(); break; }
                _arena.Step(dt, ReadPlayer());
                break;
            case Mode.GameOver:
                if (_restartReady && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))) StartGame();
                else if (Input.GetKeyDown(KeyCode.Escape) || _modeTime > gameOverSeconds) EnterTitle();
                break;
        }
    }

    private ArenaInput ReadPlayer()
    {
        var input = _input;
        input.Clear();
        input.MoveX = Input.GetAxisRaw("Horizontal");
        input.MoveY = Input.GetAxisRaw("Vertical");
        input.Fire = Input.GetKey(KeyCode.Space) || Input.GetMouseButton(0);
        if (Input.GetMouseButton(0) && _camera != null)
        {
            var target = _camera.ScreenToWorldPoint(Input.mousePosition);
            input.HasTarget = true;
            input.TargetX = target.x;
            input.TargetY = target.y;
        }
        return input;
    }

    private void EnterTitle()
    {
        _mode = Mode.Title;
        RestartAttract();
        title?.Show(true);
        hud?.ShowStats(false);
        hud?.HideBanner();
    }

    private void RestartAttract()
    {
        _modeTime = 0f;
        _arena.Reset();
    }

    private void StartGame()
    {
        _mode = Mode.Playing;
        _modeTime = 0f;
        _arena.Reset();
        _loggedScore = 0;
        title?.Show(false);
        hud?.ShowStats(true);
        ShowBannerFor(Texts.Get("level") + " 1", GameVersion.HasHunters ? Texts.Get("hunters") : "");
        Log.Print($"Starfall: game started (version {GameVersion.Number})");
    }

    private void SwitchLanguage()
    {
        Texts.ToggleLanguage();
        title?.Refresh();
        hud?.Refresh();
    }

    private void ShowBannerFor(string text, string sub)
    {
        hud?.ShowBanner(text, sub);
        CancelInvoke(nameof(HideBanner));
        Invoke(nameof(HideBanner), 1.6f);
    }

    private void HideBanner()
    {
        if (_mode == Mode.Playing) hud?.HideBanner();
    }

    private void RefreshFps() => hud?.ShowFps(GameStats.FPS);

    private async void ShowRestartPromptLater()
    {
        _restartReady = false;
        await TimeMgr.Delay(1200);
        if (_mode != Mode.GameOver) return;
        _restartReady = true;
        hud?.ShowBanner(Texts.Get("game_over"), $"{Texts.Get("score")} {_arena.Score.Value} · {Texts.Get("play_again")}");
    }

    // The arena's events: keep one scene object per hazard and bolt.

    /// <inheritdoc />
    public void HazardSpawned(Hazard hazard)
    {
        var template = hazard.Kind switch
        {
            HazardKind.Rock => _rock,
            HazardKind.Star => _star,
            _ => _hunter,
        };
        if (template == null) return;
        var view = Instantiate(template);
        // Rocks come in sizes; the template is drawn for a radius of 0.3.
        if (hazard.Kind == HazardKind.Rock) view.transform.localScale = Vector3.one * (hazard.Radius / 0.3f);
        var follower = view.GetComponent<EntityView>();
        follower?.Follow(hazard);
        hazard.View = view;
    }

    /// <inheritdoc />
    public void HazardRemoved(Hazard hazard, bool destroyed)
    {
        if (hazard.View is SceneObject view) view.SendMessage("Burst", destroyed, SendMessageOptions.DontRequireReceiver);
        hazard.View = null;
    }

    /// <inheritdoc />
    public void HazardDamaged(Hazard hazard)
    {
        if (hazard.View is SceneObject view) view.SendMessage("Flash", SendMessageOptions.DontRequireReceiver);
    }

    /// <inheritdoc />
    public void BoltFired(Bolt bolt)
    {
        if (_bolt == null) return;
        var view = Instantiate(_bolt);
        view.GetComponent<EntityView>()?.FollowBolt(bolt);
        bolt.View = view;
    }

    /// <inheritdoc />
    public void BoltRemoved(Bolt bolt)
    {
        if (bolt.View is SceneObject view) view.SendMessage("Burst", false, SendMessageOptions.DontRequireReceiver);
        bolt.View = null;
    }

    /// <inheritdoc />
    public void ShipHit()
    {
        ship?.SendMessage("ShipHit", SendMessageOptions.DontRequireReceiver);
    }

    /// <inheritdoc />
    public void Scored(int score)
    {
        // A line every 50 points of a real game: the log shows the game going on.
        if (_mode == Mode.Playing && score / 50 > _loggedScore / 50) Log.Print($"Starfall: score {score}");
        _loggedScore = score;
    }

    /// <inheritdoc />
    public void LevelReached(int level)
    {
        if (_mode != Mode.Playing) return;
        ShowBannerFor($"{Texts.Get("level")} {level}", "");
        Log.Print($"Starfall: level {level} at score {_arena.Score.Value}");
    }

    /// <inheritdoc />
    public void GameOver()
    {
        if (_mode != Mode.Playing) return;
        _mode = Mode.GameOver;
        _modeTime = 0f;
        int score = _arena.Score.Value;
        Log.Print($"Starfall: game over, score {score}, level {_arena.Level.Value}");
        CancelInvoke(nameof(HideBanner));
        hud?.ShowBanner(Texts.Get("game_over"), $"{Texts.Get("score")} {score}");
        if (score > _highScore)
        {
            _highScore = score;
            PlayerPrefs.SetInt(HighScoreKey, score);
            PlayerPrefs.Save();
            title?.SetHighScore(score);
        }
        ShowRestartPromptLater();
    }
}
