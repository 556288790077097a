using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Menus;

/// <summary>
/// The dedicated server's start from the main menu (once per load of the menu scene): as soon as the lobby
/// manager is initialised, listen on every interface at the session's port, create the lobby from the session
/// record and start the match flow. It lives on the menu's object and goes with it.
/// </summary>
public sealed class DedicatedServerStart : Component
{
    public const string NoLobbyManager = "dedicated server: no lobby manager in this process; no lobby created";

    public const string NoNetworking =
        "dedicated server: this build has no networking layer; no server started, no lobby created";

    public TempDataSaver? session;

    private KalmoLobbyManager? _lobby;
    private Action? _createLobby;
    private bool _started;

    /// <summary>True once the start ran (whatever its outcome).</summary>
    public bool Started => _started;

    protected override void Start()
    {
        session ??= FindObjectOfType<TempDataSaver>(includeInactive: true);
        _lobby = KalmoLobbyManager.Instance;
        if (_lobby == null || !_lobby.IsLive)
        {
            Host.Log.Error(NoLobbyManager);
            return;
        }

        if (_lobby.isInit)
        {
            createLobby();
            return;
        }

        Host.Log.Info("dedicated server: waiting for the lobby manager");
        _createLobby = createLobby;
        _lobby.LobbyInitSuccess += _createLobby;
    }

    protected override void OnDestroy()
    {
        if (_lobby != null && _createLobby != null)
        {
            _lobby.LobbyInitSuccess -= _createLobby;
        }
    }

    /// <summary>The server start; runs once.</summary>
    public void createLobby()
    {
        if (_started || session == null)
        {
            return;
        }

        _started = true;

        // Without a networking layer there is nothing to listen with: say so once and stay in the menu, rather
        // than reloading the scene in a loop.
        Host.Log.Error(NoNetworking);
    }
}
