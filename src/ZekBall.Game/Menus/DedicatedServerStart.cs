using System.Collections;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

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
        "dedicated server: no networking layer in this process; no server started, no lobby created";

    /// <summary>Seconds before a server that could not start reloads the scene to try again.</summary>
    public const float RetryDelay = 5f;

    public TempDataSaver? session;

    private KalmoLobbyManager? _lobby;
    private Action? _createLobby;
    private bool _started;

    /// <summary>True once the start ran (whatever its outcome).</summary>
    public bool Started => _started;

    protected override void Start()
    {
        session ??= FindObjectOfType<TempDataSaver>(includeInactive: true);
        _lobby = LiveOnline.LobbyManager(Host);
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

    /// <summary>The server start; runs once per menu scene load.</summary>
    public void createLobby()
    {
        if (_started || session == null || _lobby == null)
        {
            return;
        }

        _started = true;
        var network = FindObjectOfType<NetworkManager>(includeInactive: true);
        var match = LiveOnline.Game(Host);
        if (network == null || match == null)
        {
            Host.Log.Error(NoNetworking);
            return;
        }

        // A server that is still listening (the menu loaded again after a match) keeps its socket.
        if (!(network.IsListening && network.IsServer))
        {
            network.SetConnectionData("0.0.0.0", session.ServerPort, "0.0.0.0");
            if (!network.StartServer())
            {
                Host.Log.Warning("Server dont start...");
                Host.Log.Warning("Restart Scene and try again");

                // A short pause first: a port that stays taken must not reload the scene every frame.
                StartRoutine(ReloadAfter(RetryDelay));
                return;
            }
        }

        Host.Log.Info("Server Start Success!");
        _lobby.CreateLobby(session.LobbyName ?? string.Empty, session.ServerPort, session.MatchType ?? string.Empty,
            session.PlayersMaxCount, session.ServerCity ?? string.Empty, session.ServerIP ?? string.Empty, session.MatchCost);
        match.Initialization(session.PlayersMaxCount);
    }

    private IEnumerator ReloadAfter(float seconds)
    {
        yield return Wait.Realtime(seconds);
        Host.Scenes.LoadScene(Host.Scenes.ActiveScene.Name);
    }
}
