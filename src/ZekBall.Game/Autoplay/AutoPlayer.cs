using System.Globalization;
using ZekBall.Game.Hud;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Autoplay;

/// <summary>
/// A scripted player for whole runs of the game (--autoplay): in every race scene it taps the HUD's start button
/// through the real pointer and leaves the throwing to a <see cref="RaceBot"/> of <see cref="skill"/>, which
/// belongs to that scene. It lives across scene loads; it logs each race's outcome.
/// </summary>
public sealed class AutoPlayer : Component
{
    public const string ObjectName = "AutoPlayer";

    /// <summary>Seconds between two taps on the start button while the race has not started.</summary>
    public const float StartTapInterval = 0.5f;

    /// <summary>Chance that a tap goes where the player means it (0 to 1).</summary>
    public float skill = 0.9f;

    /// <summary>Races this player has started.</summary>
    public int racesStarted;

    private Scene? _scene;
    private LevelFeature? _level;
    private MainScreenFeature? _hud;
    private RaceBot? _bot;
    private float _nextTapAt;
    private Action<bool>? _ended;

    /// <summary>The process's one scripted player, made when missing, playing with <paramref name="skill"/>.</summary>
    public static AutoPlayer Add(GameHost host, float skill)
    {
        var player = SessionObjects.EnsureOne<AutoPlayer>(host, ObjectName);
        player.skill = Math.Clamp(skill, 0f, 1f);
        return player;
    }

    protected override void Awake() => _ended = RaceEnded;

    protected override void OnDisable() => Unsubscribe();

    protected override void Update()
    {
        var scene = Host.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            EnterScene(scene);
        }

        var level = _level;
        if (level == null || level.IsDestroyed || level.gameStarted || level.levelNumber < 0)
        {
            return;
        }

        var now = Host.Time.UnscaledTime;
        if (now < _nextTapAt)
        {
            return;
        }

        _nextTapAt = now + StartTapInterval;
        var button = _hud?.tapToStartButton;
        var rect = button != null && button.GameObject.ActiveInHierarchy ? button.GetComponent<UiRect>() : null;
        if (rect == null)
        {
            // A race scene without its HUD still starts, as the tap would start it.
            level.RaiseStartGame();
            RaceStarted(level);
            return;
        }

        Host.Input.Tap(Host.Screen.CanvasToScreen(rect.ScaledRect.Center));
    }

    protected override void LateUpdate()
    {
        if (_level != null && !_level.IsDestroyed && _level.gameStarted && _bot == null)
        {
            RaceStarted(_level);
        }
    }

    private void EnterScene(Scene scene)
    {
        Unsubscribe();
        _scene = scene;
        _bot = null;
        _level = FindObjectOfType<LevelFeature>();
        _hud = FindObjectOfType<MainScreenFeature>(includeInactive: true);
        _nextTapAt = Host.Time.UnscaledTime + StartTapInterval;
        if (_level != null)
        {
            _level.PlayerEndGame += _ended;
        }
    }

    private void RaceStarted(LevelFeature level)
    {
        if (_bot != null)
        {
            return;
        }

        racesStarted++;
        _bot = new GameObject("RaceBot", level.GameObject.Scene).AddComponent<RaceBot>();
        _bot.skill = skill;
        Host.Log.Info("autoplay: level " + level.levelNumber.ToString(CultureInfo.InvariantCulture)
            + " started with skill " + skill.ToString("0.##", CultureInfo.InvariantCulture));
    }

    private void RaceEnded(bool won) =>
        Host.Log.Info("autoplay: level " + (_level?.levelNumber ?? -1).ToString(CultureInfo.InvariantCulture)
            + (won ? " won" : " lost"));

    private void Unsubscribe()
    {
        if (_level != null)
        {
            _level.PlayerEndGame -= _ended;
        }
    }
}
