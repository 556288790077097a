using System.Globalization;
using System.Numerics;
using ZekBall.Game.Backend;
using ZekBall.Game.Menus;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Hud;

/// <summary>
/// The in-level HUD hub. Before the race it shows the level texts, the stakes, the option switches and the exit
/// button under a tap-to-start overlay; the tap starts the race (<see cref="LevelFeature.StartGame"/>) and swaps
/// them for the ball count. It reacts to the player's finish with the first-place banner, owns the HUD's error,
/// wait, buy-balls and exit-warning panels, and takes the player back to the menu scene. Every view is set by the
/// screen layout and may be missing; a missing one is skipped.
/// </summary>
public sealed class MainScreenFeature : Component
{
    public const string LevelLineFormat = "Level {0} out of {1}";
    public const string LevelLineUnlimited = "Level ";
    public const string WinStakeFormat = "If you run first, you will get {0} ZEK.\r\n";
    public const string ChestStakeFormat = "If you open the chest, you will receive an additional {0} ZEK.\r\n";
    public const string LoseStakeFormat = "If you lose, you give away {0} ZEK.";
    public const string ExitFailedMessage = "An error occurred when completing the level.";

    private const string ErrorPanelFailed = "Произошла ошибка при показе errorPanel";
    private const string WaitPanelFailed = "Произошла ошибка при waitPanel.Show()";

    public LevelFeature? _levelFeature;
    public PlayerCollisionLogic? _playerCollisionLogic;
    public BallCounter? _ballCounter;
    public TempDataSaver? _tempDataSaver;

    public UiView? mainScreenView;
    public UiView? tapToStartPanel;
    public UiButton? tapToStartButton;
    public UiView? levelNumPanel;
    public UiText? levelNumText;
    public UiText? levelAwardText;
    public UiView? vibrationPanel;
    public UiButton? vibrationButton;
    public UiImage? vibrationCrossImage;
    public UiView? soundsPanel;
    public UiButton? soundsButton;
    public UiImage? soundsCrossImage;
    public UiButton? exitButton;

    /// <summary>The race progress bar; its panel shows at the start and hides when the player finishes.</summary>
    public PositionBarRefs? positionBar;

    public UiView? ballCoutnPanel;
    public UiView? firstPlaceTextPanel;
    public ArrowRefs? leftArrow;
    public ArrowRefs? rightArrow;
    public UiView? bonusLevelTextPanel;

    /// <summary>The HUD's error messages; the view carries an <see cref="ErrorPanel"/>.</summary>
    public UiView? errorPanel;

    public UiView? waitPanel;
    public UiView? levelInfoPanel;
    public UiView? buyBallsPanel;
    public UiView? warningPanel;

    /// <summary>The result word of the last exit report, once it arrived.</summary>
    public string? exitResult;

    private LumoApiManager? _api;
    private SaveAndLoadDataFeature? _saveAndLoad;
    private Action? _startGame;
    private Action? _toggleVibration;
    private Action? _toggleSounds;
    private Action? _showWarning;
    private Action? _levelInitialized;
    private Action? _raceStarted;
    private Action? _playerFinished;
    private Action<string>? _levelsOver;
    private Action? _needBalls;
    private Action? _requestStarted;
    private Action? _requestEnded;

    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _playerCollisionLogic = FindObjectOfType<PlayerCollisionLogic>(includeInactive: true);
        _ballCounter = FindObjectOfType<BallCounter>(includeInactive: true);
        _tempDataSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        _saveAndLoad = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        _api = FindLiveApi();

        // One delegate per handler, so OnDisable removes exactly what OnEnable added.
        _startGame = StartGame;
        _toggleVibration = ToggleVibration;
        _toggleSounds = ToggleSounds;
        _showWarning = ShowWarningPanel;
        _levelInitialized = InitMainScreen;
        _raceStarted = RaceStarted;
        _playerFinished = PlayerFinishedActions;
        _levelsOver = LevelsAreOver;
        _needBalls = PlayerNeedsBalls;
        _requestStarted = RequestStarted;
        _requestEnded = RequestEnded;
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized += _levelInitialized;
            _levelFeature.GameStarted += _raceStarted;
            _levelFeature.PlayerFinished += _playerFinished;
            _levelFeature.AreLevelsOver += _levelsOver;
        }

        if (_playerCollisionLogic != null)
        {
            _playerCollisionLogic.PlayerCollidedNeedBalls += _needBalls;
        }

        // The backend client lives across scenes: what is added here must come off in OnDisable.
        if (_api != null && !_api.IsDestroyed)
        {
            _api.StartRequest += _requestStarted;
            _api.EndRequest += _requestEnded;
        }

        tapToStartButton?.OnClick.AddListener(_startGame!);
        vibrationButton?.OnClick.AddListener(_toggleVibration!);
        soundsButton?.OnClick.AddListener(_toggleSounds!);
        exitButton?.OnClick.AddListener(_showWarning!);
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized -= _levelInitialized;
            _levelFeature.GameStarted -= _raceStarted;
            _levelFeature.PlayerFinished -= _playerFinished;
            _levelFeature.AreLevelsOver -= _levelsOver;
        }

        if (_playerCollisionLogic != null)
        {
            _playerCollisionLogic.PlayerCollidedNeedBalls -= _needBalls;
        }

        if (_api != null)
        {
            _api.StartRequest -= _requestStarted;
            _api.EndRequest -= _requestEnded;
        }

        tapToStartButton?.OnClick.RemoveListener(_startGame!);
        vibrationButton?.OnClick.RemoveListener(_toggleVibration!);
        soundsButton?.OnClick.RemoveListener(_toggleSounds!);
        exitButton?.OnClick.RemoveListener(_showWarning!);
    }

    /// <summary>The level line: "Level N" when the list has no limit, else "Level N out of M".</summary>
    public static string LevelLine(int levelNumInList, int levelCount) =>
        levelCount == int.MaxValue
            ? LevelLineUnlimited + levelNumInList.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, LevelLineFormat, levelNumInList, levelCount);

    /// <summary>The three stake lines, the first two ending in a carriage return and line feed.</summary>
    public static string StakeLines(int winCost, int chestCost, int loseCost) =>
        string.Format(CultureInfo.InvariantCulture, WinStakeFormat, winCost)
        + string.Format(CultureInfo.InvariantCulture, ChestStakeFormat, chestCost)
        + string.Format(CultureInfo.InvariantCulture, LoseStakeFormat, loseCost);

    /// <summary>The <see cref="LevelFeature.LevelInitialized"/> handler: level line, stakes and option crosses.</summary>
    public void InitMainScreen()
    {
        var level = _levelFeature;
        if (level == null)
        {
            return;
        }

        if (levelNumText != null)
        {
            levelNumText.Text = LevelLine(level.levelNumInList, level.levelCount);
        }

        if (levelAwardText != null)
        {
            levelAwardText.Text = StakeLines(level.winCost, level.chestCost, level.loseCost);
        }

        RefreshCrosses();
    }

    /// <summary>Switches vibration between 1 and 0 (anything but 1 becomes 1) and stores it.</summary>
    public void ToggleVibration()
    {
        if (_levelFeature == null)
        {
            return;
        }

        _levelFeature.vibration = _levelFeature.vibration == 1 ? 0 : 1;
        Host.Settings.SetInt(StoredSettingsConst.Vibrations, _levelFeature.vibration);
        RefreshCrosses();
    }

    /// <summary>Switches sounds between 1 and 0 (anything but 1 becomes 1) and stores it.</summary>
    public void ToggleSounds()
    {
        if (_levelFeature == null)
        {
            return;
        }

        _levelFeature.sounds = _levelFeature.sounds == 1 ? 0 : 1;
        Host.Settings.SetInt(StoredSettingsConst.Sounds, _levelFeature.sounds);
        RefreshCrosses();
    }

    /// <summary>The tap to start: the pre-race panels make way for the race's, then the race starts.</summary>
    public void StartGame()
    {
        ShowRaceHud();
        _levelFeature?.RaiseStartGame();
    }

    // A race started another way (a test, a scripted run) gets the race's HUD too, so no pre-race panel stays
    // over the road taking the taps.
    private void RaceStarted()
    {
        if (tapToStartButton != null && tapToStartButton.Interactable)
        {
            ShowRaceHud();
        }
    }

    private void ShowRaceHud()
    {
        if (tapToStartButton != null)
        {
            tapToStartButton.Interactable = false;
        }

        tapToStartPanel?.Hide();
        levelInfoPanel?.Hide();
        if (errorPanel != null && errorPanel.IsShown)
        {
            ShowErrorPanel(false, string.Empty, false, null);
        }

        if (waitPanel != null && waitPanel.IsShown)
        {
            ShowWaitPanel(false);
        }

        vibrationPanel?.Hide();
        soundsPanel?.Hide();
        levelNumPanel?.Hide();
        if (_levelFeature != null && _levelFeature.levelSettings.roadsNum == 3)
        {
            bonusLevelTextPanel?.Hide();
        }

        positionBar?.positionBarPanel?.Show();
        ballCoutnPanel?.Show();
        exitButton?.GameObject.SetActive(false);
    }

    /// <summary>The <see cref="LevelFeature.PlayerFinished"/> handler: the bar goes; a winner gets the banner.</summary>
    public void PlayerFinishedActions()
    {
        positionBar?.positionBarPanel?.Hide();
        if (_levelFeature == null || !_levelFeature.win || firstPlaceTextPanel == null)
        {
            return;
        }

        var banner = firstPlaceTextPanel;
        banner.Show();
        banner.Transform.TweenScale(Vector3.One, 0.5f).OnComplete(ShakeBanner, banner);
    }

    // The banner's grown: it shakes three times, then hides. Static callbacks with the banner as state, so a win
    // makes no closures.
    private static void ShakeBanner(object state)
    {
        var banner = (UiView)state;
        banner.Transform.ShakeRotation(0.4f, new Vector3(0f, 0f, 30f), 10, 90f, true)
            .SetEase(Ease.InOutBounce)
            .SetLoops(3, LoopType.Restart)
            .OnComplete(HideBanner, banner);
    }

    private static void HideBanner(object state)
    {
        var banner = (UiView)state;
        if (!banner.IsDestroyed)
        {
            banner.Hide();
        }
    }

    /// <summary>
    /// Shows the error panel with <paramref name="message"/> and, if asked, its close button, whose press runs
    /// <paramref name="action"/> instead of closing when one is given; or hides the panel. Never fails outwards.
    /// </summary>
    public void ShowErrorPanel(bool show, string message, bool showCloseBtn, Action? action)
    {
        try
        {
            var panel = errorPanel != null ? errorPanel.GetComponent<ErrorPanel>() : null;
            if (panel == null)
            {
                throw new InvalidOperationException("the HUD has no error panel" + (show ? ": " + message : string.Empty));
            }

            if (!show)
            {
                panel.SetActive(false);
                return;
            }

            Host.Log.Info("HUD error panel: " + message);
            panel.SetActive(true);
            panel.SetMessage(message);
            panel.ShowCloseBtn(showCloseBtn);
            if (showCloseBtn && action != null)
            {
                panel.SetActionOnButton(action);
            }
        }
        catch (Exception e)
        {
            LogFailure(ErrorPanelFailed, e);
        }
    }

    /// <summary>Shows or hides the wait panel. Never fails outwards.</summary>
    public void ShowWaitPanel(bool show)
    {
        try
        {
            var panel = waitPanel != null ? waitPanel.GetComponent<WaitPanel>() : null;
            if (panel == null)
            {
                throw new InvalidOperationException("the HUD has no wait panel");
            }

            panel.SetActive(show);
        }
        catch (Exception e)
        {
            LogFailure(WaitPanelFailed, e);
        }
    }

    /// <summary>
    /// Leaves the race for the menu scene: at once, or (<paramref name="needRequest"/>) after reporting the level
    /// as lost; a report that fails keeps the player here with the error panel open. An online race's exit leaves
    /// the match instead.
    /// </summary>
    public void Click_ExitInLobbyBtn(bool needRequest)
    {
        // An online race is the server's to settle: leaving it is leaving the match, never a level's loss report.
        if (_tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.OnlineRace)
        {
            var game = Online.LiveOnline.Game(Host);
            if (game != null)
            {
                Host.Log.Info("online race: the player leaves the match");
                game.LeaveMatch();
                return;
            }
        }

        if (!needRequest)
        {
            LoadLobby();
            return;
        }

        var api = FindLiveApi();
        if (api == null)
        {
            // Nothing can report the loss, so leaving would lose the report: the same as a failed one.
            Host.Log.Warning("MainScreenFeature: no backend client to report the level as lost");
            ExitReported(LumoApiManager.Error);
            return;
        }

        var testMode = _saveAndLoad != null && _saveAndLoad.isTestMode;
        if (_tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.TournamentRace)
        {
            StartRoutine(api.EndTournamentLevelRequest(_tempDataSaver.TournamentKey ?? string.Empty, false, ExitReported, testMode));
        }
        else
        {
            StartRoutine(api.EndLevelRequest(false, ExitReported, testMode));
        }
    }

    private void ExitReported(string result)
    {
        exitResult = result;
        if (result == LumoApiManager.Error)
        {
            ShowErrorPanel(true, ExitFailedMessage, true, null);
            return;
        }

        LoadLobby();
    }

    private void LoadLobby() => Host.Scenes.LoadScene(StringHelper.LobbySceneName);

    private void ShowWarningPanel() => warningPanel?.Show();

    private void LevelsAreOver(string message) => ShowErrorPanel(true, message, true, LoadLobby);

    private void PlayerNeedsBalls()
    {
        if (_ballCounter != null && _ballCounter.CurrentBallCount <= 0)
        {
            buyBallsPanel?.Show();
        }
    }

    // The warning is the line itself, so it reads the same wherever it is searched for; the reason follows it.
    private void LogFailure(string line, Exception e)
    {
        Host.Log.Warning(line);
        Host.Log.Info(e.Message);
    }

    private void RequestStarted() => ShowWaitPanel(true);

    private void RequestEnded() => ShowWaitPanel(false);

    private void RefreshCrosses()
    {
        if (_levelFeature == null)
        {
            return;
        }

        vibrationCrossImage?.GameObject.SetActive(_levelFeature.vibration != 1);
        soundsCrossImage?.GameObject.SetActive(_levelFeature.sounds != 1);
    }

    // A second copy of the client removes itself when it wakes; the live one is the one to talk to.
    private LumoApiManager? FindLiveApi()
    {
        LumoApiManager? found = null;
        foreach (var api in FindObjectsOfType<LumoApiManager>(includeInactive: true))
        {
            if (api.IsDestroyed)
            {
                continue;
            }

            if (api.IsLive)
            {
                return api;
            }

            found ??= api;
        }

        return found;
    }
}
