using System.Collections;
using System.Collections.Concurrent;
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The level result screen of the race scene. The end-of-level hand-off opens and fills it (title, win circle,
/// continue or retry, home); this screen owns the buttons: continue (and retry, which does the same) works out
/// the next level with the level start rules and opens it, home goes back to the menu scene. The continue and
/// home buttons come up 1.5 s after the coins view has finished showing. While it is open, every backend request
/// shows its own wait view.
/// </summary>
public sealed class LevelCompleteViewFeature : Component
{
    public const string ErrorPanelFailed = "Произошла ошибка при показе errorPanel";
    public const string WaitPanelFailed = "Произошла ошибка при waitPanel.Show()";

    public SaveAndLoadDataFeature? saver;
    public TempDataSaver? tempSaver;

    public UiView? levelCompleteView;
    public UiText? endLevelText;
    public UiView? winCirclePanel;
    public UiView? endLevelCoinsPanel;
    public UiView? continueButtonPanel;
    public UiButton? continueButton;
    public UiView? retryButtonPanel;
    public UiButton? retryButton;
    public UiView? HomeButtonPanel;
    public UiButton? HomeButton;

    /// <summary>This screen's error messages; the view carries an <see cref="ErrorPanel"/>.</summary>
    public UiView? errorPanel;

    public UiView? waitPanel;

    /// <summary>The coins view's amount ("+N ZEK").</summary>
    public UiText? coinsAmountText;

    /// <summary>The screen shows an online match's outcome: the stake, home only, no next level.</summary>
    public bool online;

    /// <summary>What the online match did to the balance, in "ZEK": positive won, negative lost.</summary>
    public int onlineStake;

    /// <summary>The last level choice worked out by continue or retry.</summary>
    public LevelChoice? lastChoice;

    private LumoApiManager? _api;

    // Made with the screen as the scene is built: the screen first wakes when a race ends, which must make no garbage.
    private readonly Action _retry;
    private readonly Action _coins;
    private readonly Action _continue;
    private readonly Action _home;
    private readonly Action _requestStarted;
    private readonly Action _requestEnded;
    private bool _starting;

    public LevelCompleteViewFeature()
    {
        _retry = RetryClicked;
        _coins = CoinAnimation;
        _continue = ContinueClicked;
        _home = exitBtn;
        _requestStarted = ShowWaitView;
        _requestEnded = HideWaitView;
    }

    protected override void Awake()
    {
        saver = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        tempSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        retryButton?.OnClick.AddListener(_retry);
        if (endLevelCoinsPanel != null)
        {
            endLevelCoinsPanel.ShowCompleted += _coins;
        }

        continueButton?.OnClick.AddListener(_continue);
        HomeButton?.OnClick.AddListener(_home);

        // The backend client lives across scenes: what is added here comes off in OnDisable.
        _api = LiveApi.Find(Host);
        if (_api != null)
        {
            _api.StartRequest += _requestStarted;
            _api.EndRequest += _requestEnded;
        }
    }

    protected override void OnDisable()
    {
        retryButton?.OnClick.RemoveListener(_retry);
        if (endLevelCoinsPanel != null)
        {
            endLevelCoinsPanel.ShowCompleted -= _coins;
        }

        continueButton?.OnClick.RemoveListener(_continue);
        HomeButton?.OnClick.RemoveListener(_home);
        if (_api != null)
        {
            _api.StartRequest -= _requestStarted;
            _api.EndRequest -= _requestEnded;
            _api = null;
        }
    }

    /// <summary>The end of the coins view's show: the continue and home buttons follow 1.5 s later.</summary>
    public void CoinAnimation() => StartRoutine(Host.Routines.Bodies<ButtonsLaterBody>().Rent().For(this));

    /// <summary>Waits 0.5 s, then 1 s, then shows continue (not after an online match) and home; a reused body.</summary>
    private sealed class ButtonsLaterBody : OwnedRoutineBody<LevelCompleteViewFeature>
    {
        protected override bool Resume()
        {
            switch (Line)
            {
                case 0:
                    return Yield(Wait.Seconds(0.5f), 1);
                case 1:
                    return Yield(Wait.Seconds(1f), 2);
                default:
                    var screen = Owner;
                    if (!screen.online)
                    {
                        screen.continueButtonPanel?.Show();
                    }

                    screen.HomeButtonPanel?.Show();
                    return false;
            }
        }
    }

    /// <summary>
    /// Opens the screen for the end of an online match as the server told it: "You won!" with the win circle and
    /// the stake won, or "You lost" with the stake lost, and home; an online match has no next level to continue
    /// to or level to retry.
    /// </summary>
    public void ShowOnlineResult(bool won, int stake)
    {
        online = true;
        continueButtonPanel?.Hide(animated: false);
        retryButtonPanel?.Hide(animated: false);
        if (endLevelText != null)
        {
            endLevelText.Text = won ? "You won!" : "You lost";
        }

        SetOnlineStake(won ? stake : -stake);
        levelCompleteView?.Show();
        HomeButtonPanel?.Show();
        if (won)
        {
            winCirclePanel?.Show();
        }
        else
        {
            endLevelCoinsPanel?.Show();
        }
    }

    /// <summary>Shows <paramref name="stake"/> ("+10 ZEK", "-10 ZEK", "0 ZEK") as the online match's outcome.</summary>
    public void SetOnlineStake(int stake)
    {
        onlineStake = stake;
        if (coinsAmountText != null)
        {
            coinsAmountText.Text = StakeText(stake);
        }
    }

    public static string StakeText(int stake) =>
        (stake > 0 ? "+" : string.Empty) + stake.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ZEK";

    /// <summary>Retry after a loss: the backend still has the lost level as the next one, so it starts again.</summary>
    public void RetryClicked() => ContinueClicked();

    /// <summary>Works out the next level as the level start screen does and opens it.</summary>
    public void ContinueClicked()
    {
        if (online)
        {
            Host.Log.Warning("LevelCompleteViewFeature: an online match has no next level; home goes back to the menu");
            return;
        }

        // A second press while the first is on its way would report a second start.
        if (_starting)
        {
            return;
        }

        var api = LiveApi.Find(Host);
        if (api == null || saver == null)
        {
            Host.Log.Warning("LevelCompleteViewFeature: no backend client or level record to go on with");
            ShowErrorPanel(true, LevelChoice.LastLevelFailedMessage, true);
            return;
        }

        _starting = true;
        StartRoutine(ContinueSequence(api, saver));
    }

    private IEnumerator ContinueSequence(LumoApiManager api, SaveAndLoadDataFeature data)
    {
        try
        {
            var choice = new LevelChoice();
            lastChoice = choice;
            yield return choice.Query(api, tempSaver, data);
            switch (choice.Failure)
            {
                case LevelChoiceFailure.None:
                    break;
                case LevelChoiceFailure.TournamentMap:
                    ShowErrorPanel(true, LevelChoice.TournamentMapFailedMessage, true);
                    yield break;
                case LevelChoiceFailure.EmptyTournament:
                    ShowErrorPanel(true, LevelChoice.EmptyTournamentMessage, true);
                    yield break;
                default:
                    // The open level count failing reads the same here as the last level failing.
                    ShowErrorPanel(true, LevelChoice.LastLevelFailedMessage, true);
                    yield break;
            }

            yield return startNextLevel(api, data);
        }
        finally
        {
            _starting = false;
        }
    }

    /// <summary>The limit check, the start report and the race scene, for the stored level.</summary>
    public IEnumerator startNextLevel(LumoApiManager api, SaveAndLoadDataFeature data)
    {
        var tournament = tempSaver != null && tempSaver.RaceMode == RaceMode.TournamentRace;
        if (LevelChoice.LimitReached(data.avaliableLevelCount, data.currentLevelNumInList))
        {
            ShowErrorPanel(true, LevelChoice.LimitMessage(tournament), true);
            yield break;
        }

        string? result = null;
        yield return LevelChoice.ReportStart(api, tempSaver, data, r => result = r);
        if (result == LumoApiManager.Error)
        {
            ShowErrorPanel(true, LevelChoice.StartFailedMessage, true);
            yield break;
        }

        LevelChoice.OpenRace(this);
    }

    /// <summary>Back to the menu scene, with no request.</summary>
    public void exitBtn() => Host.Scenes.LoadScene(StringHelper.LobbySceneName);

    /// <summary>Shows the error view with a message and its close button (always), or hides it. Never fails outwards.</summary>
    public void ShowErrorPanel(bool show, string message, bool showCloseBtn)
    {
        try
        {
            var panel = errorPanel != null ? errorPanel.GetComponent<ErrorPanel>() : null;
            if (panel == null)
            {
                throw new InvalidOperationException("the result screen has no error panel" + (show ? ": " + message : string.Empty));
            }

            if (!show)
            {
                panel.SetActive(false);
                return;
            }

            Host.Log.Info(ErrorLine(message));
            panel.SetActive(true);
            panel.SetMessage(message);

            // Closing leaves the screen as it was, so the player can choose again: the close button always shows.
            panel.ShowCloseBtn(true);
        }
        catch (Exception e)
        {
            Host.Log.Warning(ErrorPanelFailed + ": " + e.Message);
        }
    }

    // The log line of each message, made once in the process: the messages are a handful of fixed texts, and the
    // end of a race with no backend shows one.
    private static string ErrorLine(string message) =>
        ErrorLines.Count < 64 ? ErrorLines.GetOrAdd(message, static m => "result screen error panel: " + m) : "result screen error panel: " + message;

    private static readonly ConcurrentDictionary<string, string> ErrorLines = new(StringComparer.Ordinal);

    private void ShowWaitView() => ShowWaitPanel(true);

    private void HideWaitView() => ShowWaitPanel(false);

    /// <summary>Shows or hides the wait view. Never fails outwards.</summary>
    public void ShowWaitPanel(bool show)
    {
        try
        {
            if (waitPanel == null)
            {
                throw new InvalidOperationException("the result screen has no wait panel");
            }

            waitPanel.SetShown(show);
        }
        catch (Exception e)
        {
            Host.Log.Warning(WaitPanelFailed + ": " + e.Message);
        }
    }
}
