using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Menus;

/// <summary>
/// The main menu of the menu scene. Its buttons choose the race mode and open the matching screen (level
/// start, tournaments, lobby list) or the user panel; while it is enabled the wait panel follows the backend
/// client's requests. In the dedicated-server role it starts the server and creates the lobby instead, through
/// <see cref="DedicatedServerStart"/>.
/// </summary>
public sealed class MainMenuPanel : Component
{
    public ErrorPanel? errorPanel;
    public WaitPanel? waitPanel;
    public UserPanel? userPanel;

    /// <summary>The level start screen (single and tournament races pick their level there).</summary>
    public UiView? levelInfoPanel;

    /// <summary>The tournaments screen.</summary>
    public UiView? tournamentsPanel;

    /// <summary>The lobby list of online races.</summary>
    public UiView? listLobbyPanel;

    public TempDataSaver? tempDataSaver;

    private LumoApiManager? _api;
    private Action? _showWait;
    private Action? _hideWait;

    /// <summary>Raised when a menu button has set the race mode and is about to open its screen (hook for screens built elsewhere).</summary>
    public event Action<RaceMode>? ModeChosen;

    protected override void Awake()
    {
        errorPanel ??= FindObjectOfType<ErrorPanel>(includeInactive: true);
        waitPanel ??= FindObjectOfType<WaitPanel>(includeInactive: true);
        userPanel ??= FindObjectOfType<UserPanel>(includeInactive: true);
        tempDataSaver ??= FindObjectOfType<TempDataSaver>(includeInactive: true);
        _api = FindObjectOfType<LumoApiManager>(includeInactive: true);
        _showWait = () => waitPanel?.SetActive(true);
        _hideWait = () => waitPanel?.SetActive(false);
        Host.Log.Info("главное меню открыто");
        if (tempDataSaver is { Role: Role.Server })
        {
            GameObject.AddComponent<DedicatedServerStart>().session = tempDataSaver;
        }
    }

    protected override void OnEnable()
    {
        if (_api != null)
        {
            _api.StartRequest += _showWait;
            _api.EndRequest += _hideWait;
        }
    }

    protected override void OnDisable()
    {
        if (_api != null)
        {
            _api.StartRequest -= _showWait;
            _api.EndRequest -= _hideWait;
        }
    }

    /// <summary>Single race: no tournament; the level start screen opens.</summary>
    public void Click_CompanyBtn()
    {
        if (tempDataSaver != null)
        {
            tempDataSaver.RaceMode = RaceMode.SingleRace;
            tempDataSaver.TournamentKey = null;
        }

        Open(levelInfoPanel, RaceMode.SingleRace, "level start screen");
    }

    /// <summary>Tournaments: the chosen tournament sets its key later.</summary>
    public void Click_TournamentsBtn()
    {
        if (tempDataSaver != null)
        {
            tempDataSaver.RaceMode = RaceMode.TournamentRace;
        }

        Open(tournamentsPanel, RaceMode.TournamentRace, "tournaments screen");
    }

    public void Click_MultiplayerBtn()
    {
        if (tempDataSaver != null)
        {
            tempDataSaver.RaceMode = RaceMode.OnlineRace;
            tempDataSaver.TournamentKey = null;
        }

        Open(listLobbyPanel, RaceMode.OnlineRace, "lobby list");
    }

    public void Click_UserBtn()
    {
        if (userPanel == null)
        {
            Host.Log.Warning("main menu: no user panel in this scene");
            return;
        }

        var view = userPanel.GetComponent<UiView>();
        if (view != null)
        {
            view.Show();
        }
        else
        {
            userPanel.GameObject.SetActive(true);
        }
    }

    private void Open(UiView? screen, RaceMode mode, string what)
    {
        try
        {
            ModeChosen?.Invoke(mode);
        }
        catch (Exception e)
        {
            Host.Log.Error("main menu: a mode handler failed: " + e);
        }

        if (screen != null)
        {
            screen.Show();
        }
        else if (ModeChosen == null)
        {
            Host.Log.Warning("main menu: the " + what + " is not part of this build yet");
        }
    }
}
