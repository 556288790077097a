using System.Collections;
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The tournaments screen of the menu scene: the backend's tournaments of this game, one button each, coloured by
/// whether the signed-in player takes part. The list is fetched once per visit of the menu scene.
/// </summary>
public sealed class TournamentsPanel : Component
{
    public const string FetchFailedMessage =
        "I couldn't find information about the current tournaments.\r\nIf you are sure that there are open tournaments for this game, try restarting the game.";

    /// <summary>One tournament button; copied once per tournament under the scroll view's content.</summary>
    public Prefab? tournamentBtnTemplate;

    public UiScrollList? scrollRect;

    /// <summary>Shown when there is no tournament to list.</summary>
    public GameObject? noTournamentsPanel;

    public WaitPanel? waitPanel;
    public ErrorPanel? errorPanel;

    /// <summary>The level start screen a participant's choice opens.</summary>
    public LevelInfoPanel? levelInfoPanel;

    public UiButton? exitBtn;

    /// <summary>The buttons made, in the order received.</summary>
    public readonly List<TournamentBtn> buttons = new();

    /// <summary>The result word of the tournaments request, once it arrived.</summary>
    public string? fetchResult;

    private Action? _exit;

    protected override void Awake()
    {
        waitPanel ??= FindObjectOfType<WaitPanel>(includeInactive: true);
        errorPanel ??= FindObjectOfType<ErrorPanel>(includeInactive: true);
        levelInfoPanel ??= FindObjectOfType<LevelInfoPanel>(includeInactive: true);
        _exit = Click_ExitBtn;
    }

    protected override void OnEnable() => exitBtn?.OnClick.AddListener(_exit!);

    protected override void OnDisable() => exitBtn?.OnClick.RemoveListener(_exit!);

    // The first time the screen is active in this visit of the menu scene.
    protected override void Start()
    {
        waitPanel?.SetActive(true);
        var api = LiveApi.Find(Host);
        if (api == null)
        {
            Host.Log.Warning("TournamentsPanel: no backend client to ask");
            Fetched(LumoApiManager.Error);
            return;
        }

        var saver = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        StartRoutine(Fetch(api, saver != null && saver.isTestMode));
    }

    private IEnumerator Fetch(LumoApiManager api, bool testMode)
    {
        yield return api.GetTournaments(StringHelper.GameName, Fetched, Listed, testMode);
    }

    private void Fetched(string result)
    {
        fetchResult = result;
        waitPanel?.SetActive(false);
        if (result == LumoApiManager.Success)
        {
            Host.Log.Info("Запрос на турниры прошел успешно");
            return;
        }

        if (errorPanel != null)
        {
            errorPanel.SetActive(true);
            errorPanel.SetMessage(FetchFailedMessage);
            errorPanel.ShowCloseBtn(true);
        }

        noTournamentsPanel?.SetActive(true);
    }

    private void Listed(Tournament[] tournaments)
    {
        if (tournaments.Length == 0)
        {
            noTournamentsPanel?.SetActive(true);
            return;
        }

        ShowTournaments(tournaments);
    }

    /// <summary>Makes one button per tournament, in order, under the scroll view's content.</summary>
    public void ShowTournaments(Tournament[] tournaments)
    {
        var content = scrollRect?.Content ?? Transform;
        var api = LiveApi.Find(Host);
        var me = Host.Settings.HasKey(StringHelper.UserLumoId) ? Host.Settings.GetInt(StringHelper.UserLumoId) : int.MinValue;
        foreach (var tournament in tournaments)
        {
            if (tournamentBtnTemplate == null)
            {
                Host.Log.Warning("TournamentsPanel: no button template");
                return;
            }

            var button = Host.Instantiate(tournamentBtnTemplate, content).GetComponent<TournamentBtn>();
            if (button == null)
            {
                Host.Log.Warning("TournamentsPanel: the button template has no TournamentBtn");
                continue;
            }

            button.tournamentsPanel = this;
            button.levelInfoPanel ??= levelInfoPanel;
            Host.Log.Info(tournament.players ?? string.Empty);

            // A piece that is not a whole number is skipped with a warning by the reader.
            if (!string.IsNullOrEmpty(tournament.players) && api != null)
            {
                tournament.playersList = api.ConvertStringToIntList(tournament.players);
            }

            tournament.playersList ??= new List<int>();
            button.SetTournament(tournament, tournament.playersList.Contains(me));
            buttons.Add(button);
        }

        scrollRect?.RebuildLayout();
    }

    public void Click_ExitBtn()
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
}
