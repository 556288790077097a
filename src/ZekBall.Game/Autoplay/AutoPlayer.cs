using System.Collections;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Hud;
using ZekBall.Game.Menus;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Autoplay;

/// <summary>
/// A scripted player for whole runs of the game (--autoplay): in every race scene it taps the HUD's start button
/// through the real pointer and leaves the throwing to a <see cref="RaceBot"/> of <see cref="skill"/>, which
/// belongs to that scene; out of balls it presses the purchase panel's buy button; on the result screen it logs
/// one line with the level, the outcome and the balance, then presses continue (or retry) until
/// <see cref="levelsToPlay"/> levels are played, when it quits. With <see cref="online"/> it races online instead
/// (see AutoPlayer.Online.cs). It lives across scene loads.
/// </summary>
public sealed partial class AutoPlayer : Component
{
    public const string ObjectName = "AutoPlayer";

    /// <summary>Seconds between two taps on the start button while the race has not started.</summary>
    public const float StartTapInterval = 0.5f;

    /// <summary>Chance that a tap goes where the player means it (0 to 1).</summary>
    public float skill = 0.9f;

    /// <summary>Races this player has started.</summary>
    public int racesStarted;

    /// <summary>Levels to play before the run quits; 0 plays on without end.</summary>
    public int levelsToPlay;

    /// <summary>Levels whose result screen this player has seen.</summary>
    public int levelsPlayed;

    /// <summary>The per-level lines it logged, oldest first.</summary>
    public readonly List<string> results = new();

    private UIManagerFeature? _manager;
    private LevelCompleteViewFeature? _resultScreen;
    private BuyBallsPanel? _buyPanel;
    private bool _resultLogged;
    private bool _balanceAsked;
    private bool _won;
    private bool _buyPressed;
    private float _resultTapAt;
    private int _errorsClosed;

    private Scene? _scene;
    private LevelFeature? _level;
    private MainScreenFeature? _hud;
    private RaceBot? _bot;
    private float _nextTapAt;
    private Action<bool>? _ended;

    /// <summary>
    /// The process's one scripted player, made when missing, playing with <paramref name="skill"/>; with
    /// <paramref name="online"/> it races online and <paramref name="levels"/> counts online races.
    /// </summary>
    public static AutoPlayer Add(GameHost host, float skill, int levels = 0, bool online = false)
    {
        var player = SessionObjects.EnsureOne<AutoPlayer>(host, ObjectName);
        player.skill = Math.Clamp(skill, 0f, 1f);
        player.levelsToPlay = Math.Max(0, levels);
        player.online = online;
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

        if (scene.Name == StringHelper.LobbySceneName)
        {
            if (online)
            {
                InOnlineMenu();
            }
            else
            {
                InMenu();
            }

            return;
        }

        if (_onlineRace != null && !_onlineRace.IsDestroyed && _onlineRace.won is { } won)
        {
            AfterOnlineRace(won);
            return;
        }

        var level = _level;
        if (level != null && !level.IsDestroyed && level.gameStarted)
        {
            MarkOnlineRace();
            PlayOn(level);
            return;
        }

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
        if (_level != null && !_level.IsDestroyed && _level.gameStarted && _bot == null && !OnlineRaceOver)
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
        _manager = FindObjectOfType<UIManagerFeature>(includeInactive: true);
        _resultScreen = FindObjectOfType<LevelCompleteViewFeature>(includeInactive: true);
        _buyPanel = FindObjectOfType<BuyBallsPanel>(includeInactive: true);
        _resultLogged = false;
        _balanceAsked = false;
        _buyPressed = false;
        _errorsClosed = 0;
        _nextTapAt = Host.Time.UnscaledTime + StartTapInterval;
        if (_level != null)
        {
            _level.PlayerEndGame += _ended;
        }

        EnterOnlineScene(scene);
    }

    private void RaceStarted(LevelFeature level)
    {
        if (_bot != null)
        {
            return;
        }

        racesStarted++;
        _raceStartedAt = Host.Time.UnscaledTime;
        _bot = new GameObject("RaceBot", level.GameObject.Scene).AddComponent<RaceBot>();
        _bot.skill = skill;

        // Balls come from the purchase panel, as a player buys them.
        _bot.refill = 0;
        Host.Log.Info("autoplay: level " + level.levelNumber.ToString(CultureInfo.InvariantCulture)
            + " started with skill " + skill.ToString("0.##", CultureInfo.InvariantCulture));
    }

    private void RaceEnded(bool won) => _won = won;

    // After the start: the purchase panel when it comes, then the result screen.
    private void PlayOn(LevelFeature level)
    {
        var now = Host.Time.UnscaledTime;
        var buy = _buyPanel;
        if (buy != null && buy.IsActiveAndEnabled && buy.GetComponent<UiView>() is { IsShown: true, IsAnimating: false })
        {
            if (!_buyPressed && now >= _nextTapAt)
            {
                _buyPressed = TapChild(buy.Transform, "Card/BuyButton");
                _nextTapAt = now + StartTapInterval;
            }

            return;
        }

        _buyPressed = false;
        var manager = _manager;
        if (manager == null || manager.endResult == null)
        {
            return;
        }

        if (!_balanceAsked)
        {
            _balanceAsked = true;
            StartRoutine(LogResult(level.levelNumber, _won));
            return;
        }

        if (!_resultLogged || now < _resultTapAt)
        {
            return;
        }

        // A message over the screen is read and closed first, as a player would; one that keeps coming ends the run.
        if (CloseError(_hud?.errorPanel) || CloseError(_resultScreen?.errorPanel))
        {
            _resultTapAt = now + ResultTapInterval;
            if (++_errorsClosed >= MaxErrors)
            {
                Host.Log.Warning("autoplay: the result screen keeps failing; quitting");
                Host.Quit();
            }

            return;
        }

        if (levelsToPlay > 0 && levelsPlayed >= levelsToPlay)
        {
            Host.Log.Info("autoplay: " + levelsPlayed.ToString(CultureInfo.InvariantCulture) + " levels played; quitting");
            Host.Quit();
            return;
        }

        var screen = _resultScreen;
        var panel = _won ? screen?.continueButtonPanel : screen?.retryButtonPanel;
        var button = _won ? screen?.continueButton : screen?.retryButton;
        if (panel != null && button != null && panel.IsShown && !panel.IsAnimating && button.Interactable)
        {
            _resultTapAt = now + ResultTapInterval;
            Tap(button.GetComponent<UiRect>());
        }
    }

    /// <summary>Real seconds between two presses on the result screen (an error closes, a level loads).</summary>
    public const float ResultTapInterval = 2f;

    /// <summary>Messages closed on one result screen before the run gives up.</summary>
    public const int MaxErrors = 3;

    private bool CloseError(UiView? panel)
    {
        if (panel == null || !panel.IsShown || panel.IsAnimating)
        {
            return false;
        }

        var text = panel.GetComponent<ErrorPanel>()?.errorText?.Text ?? string.Empty;
        Host.Log.Info("autoplay: closing the message \"" + text.Replace("\n", " ", StringComparison.Ordinal) + "\"");
        return TapChild(panel.Transform, "Card/BackButton");
    }

    private IEnumerator LogResult(int levelNumber, bool won)
    {
        var balance = "unknown";
        var api = LiveApi.Find(Host);
        var saver = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        if (api != null)
        {
            string? answer = null;
            yield return api.GetBalance(a => answer = a, saver != null && saver.isTestMode);
            if (answer != null && answer != LumoApiManager.Error)
            {
                balance = answer;
            }
        }

        levelsPlayed++;
        var line = "autoplay: level " + levelNumber.ToString(CultureInfo.InvariantCulture) + " " + (won ? "won" : "lost")
            + ", balance " + balance;
        results.Add(line);
        Host.Log.Info(line);
        _resultLogged = true;
        _resultTapAt = Host.Time.UnscaledTime + 1f;
    }

    /// <summary>Where the main menu's single race button lies in the menu scene.</summary>
    public const string SingleRaceButtonPath = "MainMenuPanel/CompanyButton";

    // The menu: the single race, then the level start screen's start button once it has its data.
    private void InMenu()
    {
        var now = Host.Time.UnscaledTime;
        if (now < _nextTapAt)
        {
            return;
        }

        _nextTapAt = now + StartTapInterval;
        if (levelsToPlay > 0 && levelsPlayed >= levelsToPlay)
        {
            return;
        }

        var info = FindObjectOfType<LevelInfoPanel>(includeInactive: true);
        var view = info?.GetComponent<UiView>();
        if (info == null || view == null || !view.IsShown)
        {
            foreach (var root in Host.Scenes.ActiveScene.RootObjects)
            {
                if (TapChild(root.Transform, SingleRaceButtonPath))
                {
                    Host.Log.Info("autoplay: single race chosen");
                    return;
                }
            }

            return;
        }

        if (view.IsAnimating || info.startBtn == null)
        {
            return;
        }

        var error = info.errorPanel;
        if (error != null && error.GameObject.ActiveSelf)
        {
            // The level start screen refused (the plan's levels are over, the backend is away): the run ends here.
            Host.Log.Warning("autoplay: the level start screen says \"" + (error.errorText?.Text ?? string.Empty).Replace("\n", " ", StringComparison.Ordinal) + "\"; quitting");
            Host.Quit();
            return;
        }

        if (info.startBtn.Interactable && info.startResult == null)
        {
            Tap(info.startBtn.GetComponent<UiRect>());
            _nextTapAt = now + ResultTapInterval;
        }
    }

    private bool TapChild(Transform parent, string path)
    {
        var rect = parent.Find(path)?.GameObject.GetComponent<UiRect>();
        if (rect == null)
        {
            return false;
        }

        Tap(rect);
        return true;
    }

    private void Tap(UiRect? rect)
    {
        if (rect != null)
        {
            Host.Input.Tap(Host.Screen.CanvasToScreen(rect.ScaledRect.Center));
        }
    }

    private void Unsubscribe()
    {
        if (_level != null)
        {
            _level.PlayerEndGame -= _ended;
        }
    }
}
