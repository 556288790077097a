using System.Collections;
using System.Globalization;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Services;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Online;

/// <summary>
/// The one way the game talks to the lobby service. On the dedicated server it creates the match's lobby,
/// keeps it alive with heartbeats and a fresh copy of it, and deletes it at the end; on a player's client it
/// lists a city's lobbies, joins one, publishes the ready state, reads the server's address and leaves. It also
/// initialises the game services and signs the process in, which every lobby call needs.
/// </summary>
/// <remarks>
/// Lobby-service errors are caught per operation, logged and turned into the operation's failure value; nothing
/// is shown to the player here. Service tasks complete on the main thread, so every await below resumes in the
/// game loop (no context is captured on purpose: the continuation runs where the task completes).
/// </remarks>
public sealed class KalmoLobbyManager : Component
{
    public const string ServerProfilePrefix = "Clone_";
    public const string ServerProfileSuffix = "_Profile";
    public const string ProfileAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    public const string RoleSettingKey = "Role";

    public const string MatchFormatKey = "MatchFormat";
    public const string PortKey = "Port";
    public const string CityKey = "City";
    public const string IpKey = "IP";
    public const string CostKey = "Cost";

    /// <summary>Period of the lobby heartbeat, seconds.</summary>
    public float heartbeatTimer = 20f;

    /// <summary>Period of the lobby refresh, seconds.</summary>
    public float updateLobbytimer = 1.1f;

    /// <summary>The lobby this process created or joined; replaced by every refresh.</summary>
    public Lobby? currentLobby;

    private bool _isLive;
    private Routine _heartbeat;
    private Routine _refresh;
    private LobbyJoinTicket? _joinTicket;
    private Task _readyUpdates = Task.CompletedTask;

    /// <summary>The one live instance of the process.</summary>
    public static KalmoLobbyManager? Instance { get; private set; }

    /// <summary>True once the services are initialised and the process is signed in; never false again.</summary>
    public bool isInit { get; private set; }

    /// <summary>False for a second copy, which removes itself as soon as it wakes.</summary>
    public bool IsLive => _isLive;

    public event Action? LobbyInitSuccess;

    public event Action? LobbyCreateSuccess;

    private GameServices Services => Host.Services;

    /// <summary>"Clone_" + 10 letters or digits + "_Profile": the dedicated server's own identity.</summary>
    public static string NewServerProfileName(GameRandom random)
    {
        var chars = new char[10];
        for (var i = 0; i < chars.Length; i++)
        {
            chars[i] = ProfileAlphabet[random.Range(0, ProfileAlphabet.Length)];
        }

        return ServerProfilePrefix + new string(chars) + ServerProfileSuffix;
    }

    protected override void Awake()
    {
        foreach (var other in Host.Scenes.FindObjectsOfType<KalmoLobbyManager>(includeInactive: true))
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
    }

    protected override void Start()
    {
        if (_isLive)
        {
            StartRoutine(Initialise());
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_isLive)
        {
            _ = LeaveLobby();
        }
    }

    private IEnumerator Initialise()
    {
        if (Services.State == ServicesState.Initialized)
        {
            Info("Игровые сервисы уже запущены");
            MarkInitialised();
            yield break;
        }

        GameServicesAddress.Apply(Host, FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true)?.isTestMode ?? false);
        var initialising = Services.InitializeAsync();
        yield return new WaitTask(initialising);
        if (!initialising.IsCompletedSuccessfully)
        {
            Warn("Игровые сервисы не запустились: " + ErrorText(initialising));
            yield break;
        }

        Services.Authentication.SignedIn += OnSignedIn;

        // Signed in already (another start-up step got there first): that is initialised too, so a server still
        // makes its lobby.
        if (Services.Authentication.IsSignedIn)
        {
            MarkInitialised();
            yield break;
        }

        if (Host.Settings.HasKey(RoleSettingKey) && Host.Settings.GetString(RoleSettingKey) == nameof(Role.Server))
        {
            try
            {
                Services.Authentication.SwitchProfile(NewServerProfileName(Host.Random));
                Info("Поменял данные авторизации для сервака");
            }
            catch (ServicesException e)
            {
                Warn("Аутентификация сервака не прошла из-за ошибки: " + e.Message);
            }
        }

        var signingIn = Services.Authentication.SignInAnonymouslyAsync();
        yield return new WaitTask(signingIn);
        if (!signingIn.IsCompletedSuccessfully)
        {
            Warn("Анонимный вход в игровые сервисы не прошёл: " + ErrorText(signingIn));
            yield break;
        }

        MarkInitialised();
    }

    private void MarkInitialised()
    {
        isInit = true;
        LobbyInitSuccess?.Invoke();
    }

    private void OnSignedIn() => Info("Прошла аутентификация, ID: " + Services.Authentication.PlayerId);

    /// <summary>The dedicated server's lobby: capacity is the match's players plus the server itself.</summary>
    public void CreateLobby(string lobbyName, int port, string matchFormat, int maxPlayers, string city, string ip, int cost) =>
        _ = CreateLobbyAsync(lobbyName, port, matchFormat, maxPlayers, city, ip, cost);

    private async Task CreateLobbyAsync(string lobbyName, int port, string matchFormat, int maxPlayers, string city, string ip, int cost)
    {
        var options = new CreateLobbyOptions
        {
            IsPrivate = false,
            Player = new LobbyPlayer
            {
                Data =
                {
                    [StringHelper.Lobby_PlayerName] = new DataObject(DataVisibility.Member, "Server"),
                    [StringHelper.Lobby_PlayerReady] = new DataObject(DataVisibility.Member, "false"),
                    [StringHelper.Lobby_PlayerColor] = new DataObject(DataVisibility.Member, LobbyColorText.PureRed),
                },
            },
            Data =
            {
                [MatchFormatKey] = new DataObject(DataVisibility.Public, matchFormat ?? "", DataIndex.S1),
                [PortKey] = new DataObject(DataVisibility.Member, port.ToString(CultureInfo.InvariantCulture), DataIndex.S2),
                [CityKey] = new DataObject(DataVisibility.Public, city ?? "", DataIndex.S3),
                [IpKey] = new DataObject(DataVisibility.Member, ip ?? "", DataIndex.S4),
                [CostKey] = new DataObject(DataVisibility.Public, cost.ToString(CultureInfo.InvariantCulture), DataIndex.S5),
            },
        };

        Lobby lobby;
        try
        {
            lobby = await Services.Lobbies.CreateLobbyAsync(lobbyName, maxPlayers + 1, options).ConfigureAwait(false);
        }
        catch (LobbyServiceException e)
        {
            Warn("Произошла ошибка при создании лобби: " + e.Message);
            return;
        }
        catch (Exception e)
        {
            Failed("CreateLobby", e);
            return;
        }

        if (IsDestroyed)
        {
            return;
        }

        currentLobby = lobby;
        LobbyCreateSuccess?.Invoke();
        Info("Lobby create success!");
        Info("Имя лобби: " + lobby.Name);
        StopRoutine(_heartbeat);
        StopRoutine(_refresh);
        _heartbeat = StartRoutine(Heartbeat());
        _refresh = StartRoutine(Refresh());
    }

    private IEnumerator Heartbeat()
    {
        while (currentLobby != null)
        {
            yield return Wait.Seconds(heartbeatTimer);
            if (currentLobby == null)
            {
                yield break;
            }

            // Its outcome is not looked at; observing the task keeps a failure from surfacing later.
            _ = Services.Lobbies.SendHeartbeatPingAsync(currentLobby.Id).ContinueWith(
                static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        }
    }

    private IEnumerator Refresh()
    {
        while (true)
        {
            yield return Wait.Seconds(updateLobbytimer);
            if (currentLobby == null)
            {
                StopAllRoutines();
                yield break;
            }

            var request = Services.Lobbies.GetLobbyAsync(currentLobby.Id);
            while (!request.IsCompleted)
            {
                yield return Wait.NextFrame;
            }

            if (!request.IsCompletedSuccessfully)
            {
                // Deleted, expired or unreachable: the refresh ends until the next create or join.
                Warn("Не удалось обновить лобби: " + ErrorText(request));
                _refresh = default;
                yield break;
            }

            // Left meanwhile: a late reply must not bring the lobby back.
            if (currentLobby != null)
            {
                currentLobby = request.CompletedResult();
            }
        }
    }

    /// <summary>Open lobbies of <paramref name="city"/> with a free slot, by name; empty on error.</summary>
    public async Task<List<Lobby>> ListLobbies(string city)
    {
        var query = new QueryLobbiesOptions
        {
            Filters =
            [
                new QueryFilter(QueryField.AvailableSlots, "0", QueryOperator.GT),
                new QueryFilter(QueryField.S3, city ?? "", QueryOperator.EQ),
            ],
            Order = [new QueryOrder(true, QueryField.Name)],
        };

        List<Lobby> results;
        try
        {
            results = (await Services.Lobbies.QueryLobbiesAsync(query).ConfigureAwait(false)).Results;
        }
        catch (LobbyServiceException e)
        {
            Warn("Произошла ошибка при поиске лобби: " + e.Message);
            return [];
        }
        catch (Exception e)
        {
            Failed("ListLobbies", e);
            return [];
        }

        Info(string.Format(CultureInfo.InvariantCulture, "По запросу лобби нашел такие результаты ({0} шт):", results.Count));
        foreach (var lobby in results)
        {
            Info(lobby.Name + ", Max players: " + lobby.MaxPlayers.ToString(CultureInfo.InvariantCulture)
                + ", Available slots: " + lobby.AvailableSlots.ToString(CultureInfo.InvariantCulture));
        }

        return results;
    }

    /// <summary>Joins with the player's name and colour, not ready yet; true when joined.</summary>
    public async Task<bool> JoinLobby(string lobbyId, string name, string colorString)
    {
        var options = new JoinLobbyByIdOptions
        {
            Player = new LobbyPlayer
            {
                Data =
                {
                    [StringHelper.Lobby_PlayerName] = new DataObject(DataVisibility.Member, name ?? ""),
                    [StringHelper.Lobby_PlayerReady] = new DataObject(DataVisibility.Member, "false"),
                    [StringHelper.Lobby_PlayerColor] = new DataObject(DataVisibility.Member, colorString ?? ""),
                },
            },
        };

        Lobby lobby;
        try
        {
            lobby = await Services.Lobbies.JoinLobbyByIdAsync(lobbyId, options).ConfigureAwait(false);
        }
        catch (LobbyServiceException e)
        {
            Warn("Ошибка при подключении к лобби: " + e.Message);
            return false;
        }
        catch (Exception e)
        {
            Failed("JoinLobby", e);
            return false;
        }

        if (IsDestroyed)
        {
            return false;
        }

        currentLobby = lobby;
        _joinTicket = lobby.JoinTicket;
        // A joining client keeps its copy fresh but sends no heartbeats.
        StopRoutine(_refresh);
        _refresh = StartRoutine(Refresh());
        return true;
    }

    /// <summary>Takes the signed-in player out of the current lobby; does nothing without one.</summary>
    public async Task LeaveLobby()
    {
        if (currentLobby == null)
        {
            return;
        }

        try
        {
            await Services.Lobbies.RemovePlayerAsync(currentLobby.Id, Services.Authentication.PlayerId).ConfigureAwait(false);
        }
        catch (LobbyServiceException e)
        {
            Warn("Ошибка при попытке покинуть лобби: " + e.Message);
            return;
        }
        catch (Exception e)
        {
            Failed("LeaveLobby", e);
            return;
        }

        currentLobby = null;
        _joinTicket = null;
        if (!IsDestroyed)
        {
            StopAllRoutines();
        }

        _heartbeat = default;
        _refresh = default;
    }

    /// <summary>The server ends its lobby. <see cref="currentLobby"/> stays; the next refresh then fails and ends.</summary>
    public async Task DeleteLobby()
    {
        if (currentLobby == null)
        {
            return;
        }

        try
        {
            await Services.Lobbies.DeleteLobbyAsync(currentLobby.Id).ConfigureAwait(false);
        }
        catch (LobbyServiceException e)
        {
            Info("Произошла ошибка при удалении лобби: " + e.Message);
        }
        catch (Exception e)
        {
            Failed("DeleteLobby", e);
        }
    }

    /// <summary>Writes "Ready" = "True" or "False" into the player's own entry; the refresh brings the lobby in.</summary>
    /// <remarks>
    /// Each update waits for the one before: two requests in flight at once may reach the service in either order,
    /// and a quick ready-then-not-ready must end "False".
    /// </remarks>
    public void UpdatePlayerReadyState(bool isReady) => _readyUpdates = UpdateAfterAsync(_readyUpdates, isReady);

    private async Task UpdateAfterAsync(Task previous, bool isReady)
    {
        // The previous update catches its own failures, so this never throws.
        await previous.ConfigureAwait(false);
        await UpdatePlayerReadyStateAsync(isReady).ConfigureAwait(false);
    }

    private async Task UpdatePlayerReadyStateAsync(bool isReady)
    {
        if (currentLobby == null)
        {
            Warn("Ошибка при попытке обновить инфу о готовности игрока: no current lobby");
            return;
        }

        var options = new UpdatePlayerOptions
        {
            Data = { [StringHelper.Lobby_PlayerReady] = new DataObject(DataVisibility.Member, isReady ? "True" : "False") },
        };

        try
        {
            await Services.Lobbies.UpdatePlayerAsync(currentLobby.Id, Services.Authentication.PlayerId, options).ConfigureAwait(false);
        }
        catch (LobbyServiceException e)
        {
            Warn("Ошибка при попытке обновить инфу о готовности игрока: " + e.Message);
        }
        catch (Exception e)
        {
            Failed("UpdatePlayerReadyState", e);
        }
    }

    /// <summary>The server's address from the current lobby ("IP"); empty without one.</summary>
    public string GetConnectionIP() =>
        currentLobby != null && currentLobby.Data.TryGetValue(IpKey, out var ip) ? ip.Value : string.Empty;

    /// <summary>The server's port from the current lobby ("Port"); -1 without one or when it is no number.</summary>
    public int GetConnectionPort() =>
        currentLobby != null && currentLobby.Data.TryGetValue(PortKey, out var port)
            && int.TryParse(port.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : -1;

    public Lobby? GetCurrentLobby() => currentLobby;

    /// <summary>
    /// The ticket this client shows the server when it connects: it came with the join and admits only this player
    /// to this lobby's server for a few minutes. Empty when not joined.
    /// </summary>
    public string GetJoinTicket() => _joinTicket?.Ticket ?? string.Empty;

    /// <summary>A fresh ticket when the first ran out before connecting; empty on error.</summary>
    public async Task<string> RequestJoinTicket()
    {
        if (currentLobby == null)
        {
            return string.Empty;
        }

        try
        {
            _joinTicket = await Services.Lobbies.RequestJoinTicketAsync(currentLobby.Id).ConfigureAwait(false);
            return _joinTicket.Ticket;
        }
        catch (LobbyServiceException e)
        {
            Warn("Не удалось получить билет для входа на сервер: " + e.Message);
            return string.Empty;
        }
        catch (Exception e)
        {
            Failed("RequestJoinTicket", e);
            return string.Empty;
        }
    }

    /// <summary>
    /// On the server: the player id a connecting client's ticket admits to this lobby, or empty when the ticket is
    /// unknown, expired, of another lobby or of a player no longer in it (or the check failed).
    /// </summary>
    public async Task<string> VerifyJoinTicket(string ticket)
    {
        if (currentLobby == null || string.IsNullOrEmpty(ticket))
        {
            return string.Empty;
        }

        try
        {
            var check = await Services.Lobbies.VerifyJoinTicketAsync(currentLobby.Id, ticket).ConfigureAwait(false);
            if (!check.Valid)
            {
                Warn("Билет для входа на сервер не подошёл: " + check.Reason);
            }

            return check.Valid ? check.PlayerId : string.Empty;
        }
        catch (LobbyServiceException e)
        {
            Warn("Не удалось проверить билет для входа на сервер: " + e.Message);
            return string.Empty;
        }
        catch (Exception e)
        {
            Failed("VerifyJoinTicket", e);
            return string.Empty;
        }
    }

    private static string ErrorText(Task task) => task.Exception?.InnerException?.Message ?? "cancelled";

    private void Info(string line) => Host.Log.Info(line);

    private void Warn(string line) => Host.Log.Warning(line);

    private void Failed(string operation, Exception e) => Host.Log.Error("lobby manager: " + operation + " failed: " + e);
}
