using System.Collections;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Online;

/// <summary>
/// The networked match, on the dedicated server and on every client (a placed networked object, id 1; every
/// message below is a call on it). The server counts connected and ready players, tells the clients when the
/// match is full or no longer full, loads the online race scene on every peer once all are ready, and ends the
/// match: the winner and the losers are told, the winner is reported, the lobby goes and the server starts
/// over from its start-up scene. A client identifies its player through its <see cref="NetPlayer"/>.
/// </summary>
public sealed class NetworkGameManager : NetworkBehaviour
{
    /// <summary>Fixed network id of the manager on every peer.</summary>
    public const uint PlacedNetworkId = 1;

    public static readonly NetCallDefinition AllPlayersInLobbyCall = new("allPlayersInLobby", 1429262126, NetCallDirection.ServerToClients);

    public static readonly NetCallDefinition NotAllPlayersInLobbyCall = new("notAllPlayersInLobby", 1657071779, NetCallDirection.ServerToClients);

    public static readonly NetCallDefinition AllPlayersReadyCall = new("allPlayersReady", 3096097471, NetCallDirection.ServerToClients);

    public static readonly NetCallDefinition GameoverCall = new("gameover", 2920640356, NetCallDirection.ServerToClients, NetArgKind.Bool);

    public static readonly NetCallDefinition AddNewReadyPlayerCall = new("AddNewReadyPlayer", 4190030468, NetCallDirection.ClientToServer);

    public static readonly NetCallDefinition MinusReadyPlayerCall = new("MinusReadyPlayer", 72759413, NetCallDirection.ClientToServer);

    public static readonly NetCallDefinition SetPlayerNameCall = new("SetPlayerName", 2145858941, NetCallDirection.ClientToServer,
        NetArgKind.UInt, NetArgKind.Text, NetArgKind.Int, NetArgKind.Text);

    /// <summary>Server to clients, just before the race scene loads: the level every peer builds and the seed of
    /// its roads. A client that does not have the level leaves the match.</summary>
    public static readonly NetCallDefinition RaceLevelCall = new("raceLevel", 1042528494, NetCallDirection.ServerToClients,
        NetArgKind.Int, NetArgKind.Int);

    private readonly HashSet<ulong> _readyClients = new();
    private readonly List<ulong> _targets = new();
    private readonly List<int> _lumoIds = new();
    private NetworkManager? _network;
    private NetworkManager? _subscribedTo;
    private IMatchLobby? _lobby;
    private bool _isLive;
    private bool _subscribed;
    private bool _ending;

    /// <summary>The one live instance of the process.</summary>
    public static NetworkGameManager? Instance { get; private set; }

    public TempDataSaver? tempSaver;

    public int playersCountNeedForGame;

    public int playersInLobbyCount;

    /// <summary>Ready clients since the last reset; each client counts once.</summary>
    public int playersReadyCount;

    public List<NetPlayerInfo> players = new();

    /// <summary>Server: the pool of online levels; null reads "Settings/OnlineRaceSettings" for every race.</summary>
    public OnlineRaceSettings? onlineRaceSettings;

    /// <summary>The level of the coming or running online race on this peer (0 until the server told one).</summary>
    public int raceLevel;

    /// <summary>The seed every peer builds the race's roads from, told with <see cref="raceLevel"/>.</summary>
    public int raceSeed;

    /// <summary>Client: the balance the backend gave when the race's level came, before anything was settled;
    /// null when it could not be read.</summary>
    public long? balanceBeforeRace;

    /// <summary>Client: the balance before the race is still on its way from the backend.</summary>
    public bool readingBalanceBeforeRace;

    /// <summary>Backend client for the match reports; found when the manager first runs.</summary>
    public LumoApiManager? lumoApi;

    public event Action? AllPlayersInLobby;

    public event Action? NotAllPlayersInLobby;

    public event Action? AllPlayersReady;

    /// <summary>True: this client won.</summary>
    public event Action<bool>? GameoverAction;

    /// <summary>False for a second copy, which removes itself as soon as it wakes.</summary>
    public bool IsLive => _isLive;

    /// <summary>The networking layer of this process, or null.</summary>
    public NetworkManager? Network => _network != null && !_network.IsDestroyed
        ? _network
        : _network = Host.Scenes.FindObjectOfType<NetworkManager>(includeInactive: true);

    /// <summary>The lobby of the match; the lobby manager when it is found, or one set by its owner.</summary>
    public IMatchLobby? Lobby
    {
        get
        {
            if (_lobby != null)
            {
                return _lobby;
            }

            var manager = FindObjectOfType<KalmoLobbyManager>(includeInactive: true);
            return manager != null && !manager.IsDestroyed
                ? _lobby = new KalmoMatchLobby(manager)
                : FindObjectOfType<IMatchLobby>(includeInactive: true);
        }

        set => _lobby = value;
    }

    protected override void Awake()
    {
        foreach (var other in Host.Scenes.FindObjectsOfType<NetworkGameManager>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && other._isLive && !other.IsDestroyed)
            {
                Destroy(GameObject);
                return;
            }
        }

        _isLive = true;
        Instance = this;
        Host.Scenes.KeepAlive(GameObject);
        tempSaver ??= FindObjectOfType<TempDataSaver>(includeInactive: true);
        RegisterCall(AllPlayersInLobbyCall, OnAllPlayersInLobby);
        RegisterCall(NotAllPlayersInLobbyCall, OnNotAllPlayersInLobby);
        RegisterCall(AllPlayersReadyCall, OnAllPlayersReady);
        RegisterCall(GameoverCall, OnGameover);
        RegisterCall(AddNewReadyPlayerCall, OnAddNewReadyPlayer);
        RegisterCall(MinusReadyPlayerCall, OnMinusReadyPlayer);
        RegisterCall(SetPlayerNameCall, OnSetPlayerName);
        RegisterCall(RaceLevelCall, OnRaceLevel);
        NetworkObject.PlacedId = PlacedNetworkId;
    }

    protected override void Start() => Subscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Takes up the networking layer's notifications and sets the admission check; done when the
    /// manager first runs, and again for a layer made after it (the one of a reloaded start-up scene).</summary>
    public void Subscribe()
    {
        var network = Network;
        if (!_isLive || network == null || (_subscribed && ReferenceEquals(network, _subscribedTo)))
        {
            return;
        }

        Unsubscribe();
        _subscribedTo = network;
        network.OnClientConnected += OnClientConnected;
        network.OnClientDisconnected += OnClientDisconnected;
        network.OnClientSceneLoaded += OnSceneLoaded;
        network.Approver = new MatchAdmission(this);
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed || _subscribedTo == null)
        {
            return;
        }

        _subscribedTo.OnClientConnected -= OnClientConnected;
        _subscribedTo.OnClientDisconnected -= OnClientDisconnected;
        _subscribedTo.OnClientSceneLoaded -= OnSceneLoaded;
        _subscribedTo = null;
        _subscribed = false;
    }

    // ---- Server set-up and watchers ------------------------------------------------------------------------

    /// <summary>Server: a match of <paramref name="playerCount"/> players; starts the count refresher, the
    /// match-full watcher and the ready watcher. Connections beyond the count are refused.</summary>
    public void Initialization(int playerCount)
    {
        Subscribe();
        playersCountNeedForGame = playerCount;
        var network = Network;
        if (network != null)
        {
            network.Settings.MaxClients = Math.Max(1, playerCount);
        }

        StartRoutine(CountRefresher());
        StartRoutine(MatchFullWatcher());
        StartRoutine(ReadyWatcher());
    }

    private IEnumerator CountRefresher()
    {
        while (true)
        {
            var network = Network;
            if (network != null && network.IsServer)
            {
                playersInLobbyCount = network.ConnectedClientsCount;
            }

            yield return Wait.Seconds(1f);
        }
    }

    private IEnumerator MatchFullWatcher()
    {
        while (playersInLobbyCount < playersCountNeedForGame)
        {
            yield return null;
        }

        Host.Log.Info("Все игроки в лобби!");
        StartRoutine(MatchNotFullWatcher());
        SendToEveryone(AllPlayersInLobbyCall);
    }

    private IEnumerator MatchNotFullWatcher()
    {
        while (playersInLobbyCount >= playersCountNeedForGame)
        {
            yield return null;
        }

        Host.Log.Info("Игроков в лобби не хватает!");
        playersReadyCount = 0;
        _readyClients.Clear();
        StartRoutine(MatchFullWatcher());
        SendToEveryone(NotAllPlayersInLobbyCall);
    }

    private IEnumerator ReadyWatcher()
    {
        while (playersReadyCount < playersCountNeedForGame)
        {
            yield return null;
        }

        Host.Log.Info("Все игроки в лобби готовы начать игру. Хочу подрубить загрузку сцены.");
        var network = Network;
        string reason;
        if (network == null)
        {
            reason = "no networking layer";
        }
        else
        {
            SendRaceLevel();
            if (network.LoadScene(StringHelper.TestSceneName, out reason))
            {
                reason = string.Empty;
            }
        }

        if (reason.Length > 0)
        {
            Host.Log.Warning("Сцена " + StringHelper.TestSceneName + " не загрузилась: " + reason);
        }

        SendToEveryone(AllPlayersReadyCall);
    }

    /// <summary>Server: ends the match with the first connected client as the winner as soon as at most one
    /// client is left. Nothing starts it on its own; the race decides when it is wanted.</summary>
    public void StartLastPlayerWatcher() => StartRoutine(LastPlayerWatcher());

    private IEnumerator LastPlayerWatcher()
    {
        while (true)
        {
            var network = Network;
            if (network != null && network.IsServer && network.ConnectedClientsCount <= 1)
            {
                Host.Log.Info("===== Остался только один игрок в матче, заканчиваю игру =====");
                EndMatch(network.ConnectedClientsCount > 0 ? network.ConnectedClientsIds[0] : 0);
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Server: draws the race's level and roads seed and tells every client, ahead of the scene load
    /// (the same ordered channel carries both, so a client knows its level when the load comes).</summary>
    private void SendRaceLevel()
    {
        raceLevel = OnlineLevel.Choose(Host, onlineRaceSettings);
        raceSeed = OnlineLevel.DrawSeed(Host);
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "online race: level {0} (roads seed {1})", raceLevel, raceSeed));
        var w = BeginCall(RaceLevelCall);
        if (w != null)
        {
            w.PutVarInt(raceLevel);
            w.PutVarInt(raceSeed);
            SendCall();
        }
    }

    // ---- Connections ---------------------------------------------------------------------------------------

    private void OnClientConnected(ulong clientId)
    {
        if (Network?.IsServer == true)
        {
            Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "К серверу подключился чувак с id {0}", clientId));
        }
    }

    private void OnClientDisconnected(ulong clientId)
    {
        if (Network?.IsServer != true)
        {
            return;
        }

        // A departed client's readiness goes with it, or the others could start without a full ready set.
        if (_readyClients.Remove(clientId) && playersReadyCount > 0)
        {
            playersReadyCount--;
        }

        var record = FindPlayer(clientId);
        if (record == null)
        {
            return;
        }

        Host.Log.Info("Чувак с именем " + record.Name + " покидает сервер...");
        StartRoutine(RemoveFromLobby(record));
    }

    private IEnumerator RemoveFromLobby(NetPlayerInfo record)
    {
        var lobby = Lobby;
        if (lobby != null && record.LobbyID != null)
        {
            var removal = Guard(() => lobby.RemovePlayerAsync(record.LobbyID));
            yield return Wait.For(removal);
            if (!removal.IsCompletedSuccessfully)
            {
                Host.Log.Warning("Ошибка при попытке удалить игрока из лобби: " + ErrorText(removal));
            }
        }

        players.Remove(record);
    }

    // ---- Received calls ------------------------------------------------------------------------------------

    private void OnAllPlayersInLobby(NetCall call)
    {
        Host.Log.Info("Я клиент, сервер сообщил о том, что все игроки в лобби");
        AllPlayersInLobby?.Invoke();
    }

    private void OnNotAllPlayersInLobby(NetCall call)
    {
        Host.Log.Info("Я клиент, сервер сообщил о том, что кто-то ливнул из лобби");
        NotAllPlayersInLobby?.Invoke();
    }

    private void OnAllPlayersReady(NetCall call)
    {
        Host.Log.Info("Я клиент, сервер сообщил о том, что все игроки готовы играть");
        AllPlayersReady?.Invoke();
    }

    private void OnGameover(NetCall call)
    {
        var isWinner = call.GetBool(0);
        ShutDownNetwork();
        Host.Log.Info(isWinner ? "Сервер сообщил о том, что я выиграл!" : "Сервер сообщил о том, что я проиграл...");
        GameoverAction?.Invoke(isWinner);
    }

    private void OnRaceLevel(NetCall call)
    {
        var level = call.GetInt(0);
        var seed = call.GetInt(1);
        if (seed < int.MinValue || seed > int.MaxValue)
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture, "raceLevel: seed {0} is not 32-bit; message dropped", seed));
            return;
        }

        if (level < 1 || level > int.MaxValue || !OnlineLevel.Has(Host, (int)level))
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "online race: the server races level {0}, which this game does not have ({1} levels); leaving the match",
                level, Content.GameScenes.CountDataLevels(Host)));
            raceLevel = 0;
            LeaveMatch();
            return;
        }

        raceLevel = (int)level;
        raceSeed = (int)seed;
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "online race: the server races level {0} (roads seed {1})", raceLevel, raceSeed));
        balanceBeforeRace = null;
        StartRoutine(ReadBalanceBeforeRace());
    }

    // The result screen shows the stake as the balance moved, measured from here.
    private IEnumerator ReadBalanceBeforeRace()
    {
        var api = FindApi();
        if (api == null || !Host.Credentials.Has(StringHelper.AccessToken))
        {
            yield break;
        }

        readingBalanceBeforeRace = true;
        string? reply = null;
        yield return api.GetBalance(r => reply = r, IsTestMode);
        readingBalanceBeforeRace = false;
        if (reply != null && long.TryParse(reply, NumberStyles.Integer, CultureInfo.InvariantCulture, out var balance))
        {
            balanceBeforeRace = balance;
        }
    }

    /// <summary>Client: leaves the match (a level it lacks, the race's exit button): the connection goes, the
    /// lobby is left in the background and the menu comes back; the server counts the player as gone.</summary>
    public void LeaveMatch()
    {
        ShutDownNetwork();
        var lobbies = LiveOnline.LobbyManager(Host);
        if (lobbies != null)
        {
            _ = lobbies.LeaveLobby();
        }

        Host.Scenes.LoadScene(StringHelper.LobbySceneName);
    }

    private void OnAddNewReadyPlayer(NetCall call)
    {
        Host.Log.Info("Получил от игрока сообщение о том, что он готов играть");
        if (FindPlayer(call.SenderClientId) == null)
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Игрок {0} ещё не представился, его готовность не засчитана", call.SenderClientId));
            return;
        }

        if (!_readyClients.Add(call.SenderClientId))
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Игрок {0} уже готов, повтор не засчитан", call.SenderClientId));
            return;
        }

        playersReadyCount++;
    }

    private void OnMinusReadyPlayer(NetCall call)
    {
        if (!_readyClients.Remove(call.SenderClientId))
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Игрок {0} не был готов, отмена готовности не засчитана", call.SenderClientId));
            return;
        }

        playersReadyCount = Math.Max(0, playersReadyCount - 1);
    }

    private void OnSetPlayerName(NetCall call)
    {
        var claimedId = call.GetUInt(0);
        var name = call.GetText(1);
        var lumoId = call.GetInt(2);
        var lobbyId = call.GetText(3);
        var sender = call.SenderClientId;
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "Игрок представился: id {0}, имя {1}, LumoId {2}, lobbyID {3}", claimedId, name, lumoId, lobbyId));
        if (lumoId < int.MinValue || lumoId > int.MaxValue)
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "SetPlayerName от игрока {0}: LumoId {1} не 32-битное, сообщение отброшено", sender, lumoId));
            return;
        }

        // The record names the connection the call came from, never the id the call claims.
        if (claimedId != sender)
        {
            Host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "SetPlayerName от игрока {0} называет id {1}; записан id отправителя", sender, claimedId));
        }

        var admitted = Network?.GetClientIdentity(sender);
        if (admitted != null && lobbyId != admitted)
        {
            Host.Log.Warning("SetPlayerName от игрока " + sender + " называет lobbyID " + lobbyId
                + "; записан lobbyID, с которым он подключился: " + admitted);
            lobbyId = admitted;
        }

        var record = FindPlayer(sender);
        if (record == null)
        {
            record = new NetPlayerInfo { NetClientID = sender };
            players.Add(record);
        }

        record.LobbyID = lobbyId;
        record.LumoID = (int)lumoId;
        record.Name = name;
    }

    // ---- Sending -------------------------------------------------------------------------------------------

    /// <summary>Client: declares this player ready (the lobby screen's ready button).</summary>
    public bool SendAddNewReadyPlayer() => SendToServer(AddNewReadyPlayerCall);

    /// <summary>Client: withdraws the declaration.</summary>
    public bool SendMinusReadyPlayer() => SendToServer(MinusReadyPlayerCall);

    internal bool SendSetPlayerName(ulong playerId, string? name, int lumoId, string? lobbyId)
    {
        var w = BeginCall(SetPlayerNameCall);
        if (w == null)
        {
            return false;
        }

        w.PutVarUInt(playerId);
        w.PutText(name);
        w.PutVarInt(lumoId);
        w.PutText(lobbyId);
        return SendCall();
    }

    private bool SendToServer(NetCallDefinition definition) => BeginCall(definition) != null && SendCall();

    private void SendToEveryone(NetCallDefinition definition)
    {
        if (BeginCall(definition) != null)
        {
            SendCall();
        }
    }

    private void SendGameover(bool isWinner, List<ulong> targets)
    {
        var w = BeginCall(GameoverCall);
        if (w != null)
        {
            w.PutBool(isWinner);
            SendCall(targets);
        }
    }

    // ---- The race and the end of the match -----------------------------------------------------------------

    private void OnSceneLoaded(ulong clientId, string sceneName)
    {
        if (clientId == NetworkManager.ServerClientId && Network?.IsServer == true && sceneName == StringHelper.TestSceneName)
        {
            StartRoutine(ReportMatchStart());
        }
    }

    /// <summary>The start report gives the match the race key its end report settles.</summary>
    private IEnumerator ReportMatchStart()
    {
        var api = FindApi();
        if (api == null)
        {
            Host.Log.Warning("Нет LumoApiManager: старт матча не отправлен");
            yield break;
        }

        _lumoIds.Clear();
        foreach (var p in players)
        {
            _lumoIds.Add(p.LumoID);
        }

        var start = api.StartOnlineMatch(StringHelper.GameName, tempSaver?.LobbyName ?? string.Empty,
            tempSaver?.MatchCost ?? 0, _lumoIds.ToArray(), ReportKey, IsTestMode);
        yield return Wait.For(start);
    }

    /// <summary>Server: ends the match won by the client <paramref name="winnerID"/>.</summary>
    public void EndMatch(ulong winnerID)
    {
        if (_ending)
        {
            Host.Log.Warning("EndMatch: матч уже заканчивается");
            return;
        }

        Host.Log.Info("Матч закончен, выиграл игрок с ID " + winnerID.ToString(CultureInfo.InvariantCulture));
        StopAllRoutines();
        _ending = true;
        StartRoutine(EndMatchSteps(winnerID));
    }

    private IEnumerator EndMatchSteps(ulong winnerID)
    {
        var network = Network;
        if (network == null || network.ConnectedClientsCount == 0)
        {
            yield return Wait.For(DeleteLobby());
            Host.Log.Info("Удалил лобби");
            ShutDownNetwork();
            Host.Log.Info("Отключил netманагера, удалил его, теперь нужно перезагрузить сцену");
            Restart();
            yield break;
        }

        _targets.Clear();
        _targets.Add(winnerID);
        SendGameover(true, _targets);
        Host.Log.Info("Отправил инфу победителю");

        _targets.Clear();
        var ids = network.ConnectedClientsIds;
        for (var i = 0; i < ids.Count; i++)
        {
            if (ids[i] != winnerID)
            {
                _targets.Add(ids[i]);
            }
        }

        if (_targets.Count > 0)
        {
            SendGameover(false, _targets);
        }

        Host.Log.Info("Отправил инфу проигравшим чувакам");

        var winner = FindPlayer(winnerID);
        var api = FindApi();
        if (winner == null)
        {
            // Reporting a made-up id could pay the wrong account: no report without the winner's record.
            Host.Log.Warning("Победитель с ID " + winnerID.ToString(CultureInfo.InvariantCulture)
                + " не представился, отчёт о конце матча не отправлен");
        }
        else if (api == null)
        {
            Host.Log.Warning("Нет LumoApiManager: отчёт о конце матча не отправлен");
        }
        else
        {
            yield return Wait.For(api.EndOnlineMatch(StringHelper.GameName, winner.LumoID, ReportKey, IsTestMode));
        }

        yield return Wait.For(DeleteLobby());
        ShutDownNetwork();
        Host.Log.Info("Удалил лобби, отключил netманагера, удалил его, теперь нужно перезагрузить сцену");
        Restart();
    }

    private void Restart()
    {
        _ending = false;
        players.Clear();
        _readyClients.Clear();
        playersReadyCount = 0;
        playersInLobbyCount = 0;
        Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
    }

    /// <summary>The key of the end report: the one the launch argument carried, else the configured one.</summary>
    public string ReportKey => !string.IsNullOrEmpty(tempSaver?.ServerApiKey) ? tempSaver!.ServerApiKey! : tempSaver?.ApiKey ?? string.Empty;

    private bool IsTestMode => FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true)?.isTestMode == true;

    private LumoApiManager? FindApi()
    {
        if (lumoApi == null || lumoApi.IsDestroyed)
        {
            lumoApi = FindObjectOfType<LumoApiManager>(includeInactive: true);
        }

        return lumoApi;
    }

    private Task DeleteLobby()
    {
        var lobby = Lobby;
        if (lobby == null)
        {
            Host.Log.Warning("Нет лобби, удалять нечего");
            return Task.CompletedTask;
        }

        var deletion = Guard(lobby.DeleteLobbyAsync);
        // A failed deletion is the lobby manager's to log; the match ends all the same.
        return deletion.ContinueWith(static _ => { }, TaskScheduler.Default);
    }

    /// <summary>Shuts the layer down and destroys every networking-manager object of the process.</summary>
    private void ShutDownNetwork()
    {
        Unsubscribe();
        foreach (var network in Host.Scenes.FindObjectsOfType<NetworkManager>(includeInactive: true))
        {
            network.Shutdown();
            Host.DestroyImmediate(network.GameObject);
        }

        _network = null;

        // The next match tells its own level; a stale one must not outlive this connection.
        raceLevel = 0;
    }

    private NetPlayerInfo? FindPlayer(ulong clientId)
    {
        for (var i = 0; i < players.Count; i++)
        {
            if (players[i].NetClientID == clientId)
            {
                return players[i];
            }
        }

        return null;
    }

    private static Task Guard(Func<Task> start)
    {
        try
        {
            return start();
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private static string ErrorText(Task task) => task.Exception?.GetBaseException().Message ?? "cancelled";
}
