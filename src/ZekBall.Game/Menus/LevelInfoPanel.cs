using System.Collections;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The level start screen of the menu scene. Each time it opens it asks the backend where the player stands,
/// works out the next level and how many are open (<see cref="LevelChoice"/>), and shows the level's position and
/// stakes; its start button checks the limit, reports the start and opens the race scene. The race mode and the
/// tournament key are set by whoever opens it.
/// </summary>
public sealed class LevelInfoPanel : Component
{
    public const string NoData = "---";
    public const string LevelLineFormat = "Level {0} out of {1}";
    public const string LevelLineUnlimited = "Level ";

    public UiText? levelNumText;

    /// <summary>Visible only for a tournament race.</summary>
    public UiText? tournamentText;

    public UiText? winCostText;
    public UiText? chestCostText;
    public UiText? loseCostText;

    /// <summary>Off while the screen has no data.</summary>
    public UiButton? startBtn;

    public UiButton? closeBtn;

    public ErrorPanel? errorPanel;
    public WaitPanel? waitPanel;
    public SaveAndLoadDataFeature? saver;
    public TempDataSaver? tempSaver;

    /// <summary>The choice the last query worked out.</summary>
    public LevelChoice? choice;

    /// <summary>The result word of the last start report, once it arrived.</summary>
    public string? startResult;

    private Action? _start;
    private Action? _close;
    private bool _starting;

    protected override void Awake()
    {
        errorPanel ??= FindObjectOfType<ErrorPanel>(includeInactive: true);
        waitPanel ??= FindObjectOfType<WaitPanel>(includeInactive: true);
        saver ??= FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        tempSaver ??= FindObjectOfType<TempDataSaver>(includeInactive: true);
        _start = Click_StartBtn;
        _close = Click_CloseBtn;
    }

    protected override void OnEnable()
    {
        startBtn?.OnClick.AddListener(_start!);
        closeBtn?.OnClick.AddListener(_close!);
        _starting = false;
        StartRoutine(QuerySequence());
    }

    protected override void OnDisable()
    {
        startBtn?.OnClick.RemoveListener(_start!);
        closeBtn?.OnClick.RemoveListener(_close!);
    }

    private bool Tournament => tempSaver != null && tempSaver.RaceMode == RaceMode.TournamentRace;

    /// <summary>The position line: "Level N out of M", or "Level N" when no limit (0 or the largest integer) is set.</summary>
    public static string LevelLine(int position, int openCount) =>
        openCount != 0 && openCount != int.MaxValue
            ? string.Format(CultureInfo.InvariantCulture, LevelLineFormat, position, openCount)
            : LevelLineUnlimited + position.ToString(CultureInfo.InvariantCulture);

    private IEnumerator QuerySequence()
    {
        SetStartEnabled(false);
        SetStakes(NoData, NoData, NoData);
        var api = LiveApi.Find(Host);
        if (api == null || saver == null)
        {
            Host.Log.Warning("LevelInfoPanel: no backend client or level record to ask with");
            ShowError(LevelChoice.LastLevelFailedMessage, closesScreen: true);
            yield break;
        }

        var query = new LevelChoice();
        choice = query;
        yield return query.Query(api, tempSaver, saver);
        switch (query.Failure)
        {
            case LevelChoiceFailure.None:
                showLevelInfo(query.Tournament);
                SetStartEnabled(true);
                break;
            case LevelChoiceFailure.LastLevel:
                ShowError(LevelChoice.LastLevelFailedMessage, closesScreen: true);
                break;
            case LevelChoiceFailure.TournamentMap:
                ShowError(LevelChoice.TournamentMapFailedMessage, closesScreen: true);
                break;
            case LevelChoiceFailure.EmptyTournament:
                ShowError(LevelChoice.EmptyTournamentMessage, closesScreen: true);
                break;
            default:
                // The screen stays open with its start button off.
                ShowError(LevelChoice.AvailableLevelsFailedMessage, closesScreen: false);
                break;
        }
    }

    /// <summary>Fills the position line, the tournament label and the stakes from the stored level choice.</summary>
    public void showLevelInfo(bool forTournament)
    {
        tournamentText?.GameObject.SetActive(forTournament);
        if (levelNumText != null && saver != null)
        {
            levelNumText.Text = LevelLine(saver.currentLevelNumInList, saver.avaliableLevelCount);
        }

        if (Tournament)
        {
            SetStakes("1", "0", "-1");
            return;
        }

        // A single race shows the stakes its start report names (level 1 is played for its chest alone).
        var (win, lose) = LevelChoice.SingleRaceStakes(saver?.currentLevelNumber ?? 0);
        SetStakes(win.ToString(CultureInfo.InvariantCulture), "1", lose == 0 ? "0" : "-" + lose.ToString(CultureInfo.InvariantCulture));
    }

    public void Click_StartBtn()
    {
        if (_starting || saver == null)
        {
            return;
        }

        var position = saver.currentLevelNumInList;
        var open = saver.avaliableLevelCount;
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Хочу начать уровень, уровень {0}, доступно уровней: {1}", position, open));
        if (LevelChoice.LimitReached(open, position))
        {
            ShowError(LevelChoice.LimitMessage(Tournament), closesScreen: false);
            return;
        }

        var api = LiveApi.Find(Host);
        if (api == null)
        {
            ShowError(LevelChoice.StartFailedMessage, closesScreen: false);
            return;
        }

        _starting = true;
        StartRoutine(LevelChoice.ReportStart(api, tempSaver, saver, Started));
    }

    public void Click_CloseBtn() => HideScreen();

    private void Started(string result)
    {
        startResult = result;
        _starting = false;
        if (result == LumoApiManager.Error)
        {
            ShowError(LevelChoice.StartFailedMessage, closesScreen: false);
            return;
        }

        LevelChoice.OpenRace(this);
    }

    private void ShowError(string message, bool closesScreen)
    {
        if (errorPanel == null)
        {
            Host.Log.Warning("LevelInfoPanel: no error panel to show: " + message);
            return;
        }

        errorPanel.SetActive(true);
        errorPanel.SetMessage(message);
        errorPanel.ShowCloseBtn(true);
        if (closesScreen)
        {
            var panel = errorPanel;
            panel.SetActionOnButton(() =>
            {
                panel.click_CloseBtn();
                HideScreen();
            });
        }
    }

    private void HideScreen()
    {
        var view = GetComponent<UiView>();
        if (view != null)
        {
            view.Hide();
        }
        else
        {
            GameObject.SetActive(false);
        }
    }

    private void SetStartEnabled(bool enabled)
    {
        if (startBtn != null)
        {
            startBtn.Interactable = enabled;
        }
    }

    private void SetStakes(string win, string chest, string lose)
    {
        if (winCostText != null)
        {
            winCostText.Text = win;
        }

        if (chestCostText != null)
        {
            chestCostText.Text = chest;
        }

        if (loseCostText != null)
        {
            loseCostText.Text = lose;
        }
    }
}
