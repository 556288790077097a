using System.Collections.Concurrent;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Menus;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Hud;

/// <summary>
/// The end-of-level hand-off: when the player's race ends it swaps the HUD for the level result screen, reports
/// the result to the backend and, once the answer is in, fills the screen for a win or a loss. A failed report
/// shows its message on the result screen and does not keep the screen from being filled.
/// </summary>
public sealed class UIManagerFeature : Component
{
    public const string EndReportFailedMessage = "An error occurred when completing the level.";

    public LevelFeature? _levelFeature;
    public TempDataSaver? tempSaver;
    public MainScreenFeature? _MainScreenFeature;
    public LevelCompleteViewFeature? _LevelCompleteViewFeature;

    /// <summary>The result word of the end report once it arrived.</summary>
    public string? endResult;

    /// <summary>How many hand-offs this level had (one; a second end of the same level is ignored).</summary>
    public int handOffs;

    private SaveAndLoadDataFeature? _saver;
    private Action<bool>? _showEndScreen;
    private Action<string>? _reported;
    private bool _win;

    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>();
        tempSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        _saver = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        _showEndScreen = ShowEndScreen;
        _reported = Reported;
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.PlayerEndGame += _showEndScreen;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.PlayerEndGame -= _showEndScreen;
        }
    }

    /// <summary>The <see cref="LevelFeature.PlayerEndGame"/> handler.</summary>
    public void ShowEndScreen(bool win)
    {
        // Each level is reported once: a second end (a loss after a declined purchase, then the finish) is not news.
        if (handOffs > 0)
        {
            Host.Log.Warning("UIManagerFeature: the level has already ended; a second end (" + (win ? "win" : "loss") + ") is ignored");
            return;
        }

        handOffs++;
        _win = win;

        // In an online race the server decides who won and settles the stake; its gameover shows the result.
        if (tempSaver != null && tempSaver.RaceMode == RaceMode.OnlineRace)
        {
            Host.Log.Info("online race: this runner's end is not reported; the server's word ends the match");
            return;
        }

        _MainScreenFeature?.mainScreenView?.Hide(animated: false);
        _LevelCompleteViewFeature?.levelCompleteView?.Show(animated: false);

        var api = LiveApi.Find(Host);
        if (api == null)
        {
            Host.Log.Warning("UIManagerFeature: no backend client to report the end of the level");
            Reported(LumoApiManager.Error);
            return;
        }

        var testMode = _saver != null && _saver.isTestMode;
        if (tempSaver != null && tempSaver.RaceMode == RaceMode.TournamentRace)
        {
            StartRoutine(api.EndTournamentLevelRequest(tempSaver.TournamentKey ?? string.Empty, win, _reported ??= Reported, testMode));
        }
        else
        {
            StartRoutine(api.EndLevelRequest(win, _reported ??= Reported, testMode));
        }
    }

    private void Reported(string result)
    {
        endResult = result;
        var screen = _LevelCompleteViewFeature;
        if (result == LumoApiManager.Error)
        {
            screen?.ShowErrorPanel(true, EndReportFailedMessage, true);
        }

        var position = _levelFeature?.levelNumInList ?? 0;
        if (_win)
        {
            _levelFeature?.RaiseWinScreenShowed();
            if (screen?.endLevelText != null)
            {
                screen.endLevelText.Text = Title(position, won: true);
            }

            screen?.winCirclePanel?.Show();
            screen?.continueButtonPanel?.Show();
        }
        else
        {
            if (screen?.endLevelText != null)
            {
                screen.endLevelText.Text = Title(position, won: false);
            }

            screen?.retryButtonPanel?.Show();
        }

        screen?.HomeButtonPanel?.Show();
    }

    /// <summary>"Level N complete!" or "Level N failed!", made once per level and outcome in the process.</summary>
    public static string Title(int position, bool won) =>
        Titles.GetOrAdd((position, won), static key =>
            "Level " + key.Position.ToString(CultureInfo.InvariantCulture) + (key.Won ? " complete!" : " failed!"));

    // The titles of levels seen so far (a few): the end of a race then builds no string.
    private static readonly ConcurrentDictionary<(int Position, bool Won), string> Titles = new();
}
