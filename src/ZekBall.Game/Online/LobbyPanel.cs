/*
 * Takes the player from a chosen lobby into its match server and back to the menu. ConnectToGame
 * starts Join, which enters the lobby through the lobby manager, then hands the network its
 * connection data and address and starts the client. If one of these steps fails, Join goes
 * through the same leave path as the leave button. Meanwhile a routine begun in Start reads the
 * current lobby once a second and redraws the opponent, while the ready button reports to the
 * match manager and the lobby manager. The lobby manager's currentLobby is the shared state: where
 * it is null, lobby calls are skipped.
 */
using System.Collections;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Online;

/// <summary>
/// The joined lobby: joins with a drawn colour, connects to the lobby's server, shows the player and the
/// opponent as two figures, and lets the player declare ready, withdraw, or leave.
/// </summary>
public sealed class LobbyPanel : Component
{
    public const string NoClientWarning = "Клиента не будет...";
    public const string JoinFailedWarning = "Не смог подключиться к лобби...";
    public const string BadReadyWarning = "Не могу прочесть значение готовности игрока из данных";
    public const string ReadyLabel = "READY";
    public const string NotReadyLabel = "NOT READY";
    public const string NoOpponent = "----";

    public static readonly Color ReadyColor = new(0f, 1f, 0f, 1f);
    public static readonly Color NotReadyColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    public UiButton? readyBtn;
    public UiButton? leaveBtn;
    public UiText? opponentNameText;
    public UiText? opponentReadyText;

    /// <summary>The player's figure.</summary>
    public EnemyRefs? enemy1;

    /// <summary>The opponent's figure.</summary>
    public EnemyRefs? enemy2;

    /// <summary>
    /// Join draws one of these at random; an empty list gives white.
    /// </summary>
    public List<Color> playerColors = new();
    public ListLobbyPanel? listLobbiesPanel;
    public KalmoLobbyManager? lobbyManager;
    public TempDataSaver? saver;
    public LobbyCamera? lobbyCamera;

    /// <summary>The menu's full-screen background: put away while the panel shows, so the figures are seen.</summary>
    public GameObject? backdrop;

    /// <summary>The colour text drawn for the last join.</summary>
    public string? colorText;

    /// <summary>True while the ready button reads "NOT READY" (the player has declared ready).</summary>
    public bool isReady;

    /// <summary>
    /// The delegates are kept in fields so that adding and removing a listener use the same
    /// instance.
    /// </summary>
    private Action? _ready;
    private Action? _notReady;
    private Action? _leave;
    /// <summary>
    /// True from the first leave request until Leave ends, so a second tap or a failing join cannot
    /// start another Leave. ConnectToGame also clears it.
    /// </summary>
    private bool _leaving;

    protected override void Awake()
    {
        _ready = Click_ReadyBtn;
        _notReady = Click_NotReadyBtn;
        _leave = Click_LeaveLobbyBtn;
        FindReferences();
    }

    protected override void OnEnable()
    {
        leaveBtn?.OnClick.AddListener(_leave!);
        backdrop?.SetActive(false);
    }

    protected override void OnDisable()
    {
        leaveBtn?.OnClick.RemoveListener(_leave!);
        // A destroyed object can still be referenced here, for instance while the scene is torn
        // down, so the null check alone is not enough.
        if (backdrop != null && !backdrop.IsDestroyed)
        {
            backdrop.SetActive(true);
        }
    }

    // The first time the panel is shown.
    protected override void Start()
    {
        // Repeats the search made in Awake, since a live lobby manager may have appeared in
        // between; references already set are kept.
        FindReferences();
        if (saver != null)
        {
            // RefreshOpponent later compares member names with this copy to recognise the player's
            // own entry, and Join sends the same setting as the player's name.
            saver.UserName = Host.Settings.GetString(StringHelper.UserName);
        }

        if (enemy1 != null)
        {
            enemy1.IsLobbyPlayer = true;
        }

        if (enemy2 != null)
        {
            enemy2.IsLobbyPlayer = true;
        }

        // Begins as not ready both in the lobby and, through SetReadyState below, on the button,
        // so the two agree.
        if (lobbyManager?.currentLobby != null)
        {
            lobbyManager.UpdatePlayerReadyState(false);
        }

        SetReadyState(false);
        StartRoutine(OpponentRefresh());
    }

    private void FindReferences()
    {
        listLobbiesPanel ??= FindObjectOfType<ListLobbyPanel>(includeInactive: true);
        lobbyManager ??= LiveOnline.LobbyManager(Host);
        saver ??= FindObjectOfType<TempDataSaver>(includeInactive: true);
        lobbyCamera ??= FindObjectOfType<LobbyCamera>(includeInactive: true);
    }

    public void ConnectToGame(string lobbiId)
    {
        _leaving = false;
        StartRoutine(Join(lobbiId));
    }

    private IEnumerator Join(string lobbyId)
    {
        lobbyManager ??= LiveOnline.LobbyManager(Host);
        // Next excludes its upper bound, so with 4 colours the index is 0 to 3.
        var color = playerColors.Count > 0 ? playerColors[Host.Random.Next(playerColors.Count)] : Color.White;
        colorText = LobbyColorText.Format(color.R, color.G, color.B, color.A);
        Host.Log.Info("Цвет игрока: " + colorText);
        if (lobbyManager == null)
        {
            Host.Log.Warning(JoinFailedWarning);
            Click_LeaveLobbyBtn();
            yield break;
        }

        // The colour travels as text, for example "RGBA(1.000, 0.000, 0.000, 1.000)" for red, and
        // a missing user name is sent as empty text.
        var join = lobbyManager.JoinLobby(lobbyId, Host.Settings.GetString(StringHelper.UserName) ?? string.Empty, colorText);
        yield return Wait.For(join);
        // The result may only be read once the task is known to have neither failed nor been
        // cancelled, so the order of these tests matters. A result of false counts as a failed
        // join too.
        if (join.IsFaulted || join.IsCanceled || !join.CompletedResult())
        {
            Host.Log.Warning(JoinFailedWarning);
            Click_LeaveLobbyBtn();
            yield break;
        }

        if (enemy1 != null)
        {
            enemy1.GameObject.SetActive(true);
            enemy1.SetColor(colorText);
        }

        var (network, _) = OnlineObjects.Ensure(Host);
        // The join ticket, connection data and address are read after the join and set before
        // StartClient, which needs them to connect.
        network.ConnectionData = MatchConnectionData.Build(Host.Services.Authentication.PlayerId, lobbyManager.GetJoinTicket());
        network.SetConnectionData(lobbyManager.GetConnectionIP(), lobbyManager.GetConnectionPort());
        if (network.StartClient())
        {
            Host.Log.Info("Клиент запущен: " + lobbyManager.GetConnectionIP() + ":" + lobbyManager.GetConnectionPort());
        }
        else
        {
            Host.Log.Warning(NoClientWarning);
            Click_LeaveLobbyBtn();
        }
    }

    public void Click_ReadyBtn()
    {
        // Without a live match manager the message is skipped, yet the lobby update and the button
        // change still go ahead.
        LiveOnline.Game(Host)?.SendAddNewReadyPlayer();
        if (lobbyManager?.currentLobby != null)
        {
            lobbyManager.UpdatePlayerReadyState(true);
        }

        SetReadyState(true);
    }

    public void Click_NotReadyBtn()
    {
        LiveOnline.Game(Host)?.SendMinusReadyPlayer();
        if (lobbyManager?.currentLobby != null)
        {
            lobbyManager.UpdatePlayerReadyState(false);
        }

        SetReadyState(false);
    }

    // Ready state: green "READY" that declares; not-ready state: yellow "NOT READY" that withdraws.
    private void SetReadyState(bool ready)
    {
        isReady = ready;
        if (readyBtn == null)
        {
            return;
        }

        readyBtn.Color = ready ? NotReadyColor : ReadyColor;
        if (readyBtn.Label != null)
        {
            readyBtn.Label.Text = ready ? NotReadyLabel : ReadyLabel;
        }

        readyBtn.OnClick.SetListener(ready ? _notReady! : _ready!);
    }

    private IEnumerator OpponentRefresh()
    {
        while (true)
        {
            RefreshOpponent();
            yield return Wait.Seconds(1f);
        }
    }

    /// <summary>Shows the first member other than the server and this player, or "----" and no figure.</summary>
    public void RefreshOpponent()
    {
        // Placeholders go in first, so the early returns below leave "----" on the screen.
        SetText(opponentNameText, NoOpponent);
        SetText(opponentReadyText, NoOpponent);
        var lobby = lobbyManager?.currentLobby;
        if (lobby == null)
        {
            return;
        }

        // The server and this player make two members, so an opponent exists only from the third
        // on.
        if (lobby.Players.Count <= 2)
        {
            enemy2?.GameObject.SetActive(false);
            return;
        }

        enemy2?.GameObject.SetActive(true);
        // The player's own entry is told apart by name: the saver's copy, or the stored setting
        // when that is null.
        var me = saver?.UserName ?? Host.Settings.GetString(StringHelper.UserName);

        // The first member is the server.
        for (var i = 1; i < lobby.Players.Count; i++)
        {
            var data = lobby.Players[i].Data;
            var name = data.TryGetValue(StringHelper.Lobby_PlayerName, out var n) ? n.Value : string.Empty;
            if (name == me)
            {
                continue;
            }

            SetText(opponentNameText, name);
            var ready = false;
            // A missing entry or text other than "true" or "false" (in either case) is logged and
            // shown as not ready.
            if (!data.TryGetValue(StringHelper.Lobby_PlayerReady, out var r) || !bool.TryParse(r.Value, out ready))
            {
                Host.Log.Warning(BadReadyWarning);
                ready = false;
            }

            if (data.TryGetValue(StringHelper.Lobby_PlayerColor, out var c))
            {
                enemy2?.SetColor(c.Value);
            }

            SetText(opponentReadyText, ready ? ReadyLabel : NotReadyLabel);
        }
    }

    public void Click_LeaveLobbyBtn()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        StartRoutine(Leave());
    }

    private IEnumerator Leave()
    {
        // After a refused join there may be no current lobby; the wait is then skipped and the
        // menu returns at once.
        if (lobbyManager?.currentLobby != null)
        {
            yield return Wait.For(lobbyManager.LeaveLobby());
        }

        var network = FindObjectOfType<NetworkManager>(includeInactive: true);
        if (network != null && !network.IsDestroyed)
        {
            // The network goes down only after the lobby call has finished, and a destroyed
            // network manager is left alone.
            network.Shutdown();
        }

        lobbyCamera?.Move(false);
        MenuViews.SetShown(listLobbiesPanel?.GameObject, true);
        MenuViews.SetShown(listLobbiesPanel?.mainMenuPanel, true);
        // This panel is hidden last, once the list and main menu are back. No wait follows, so the
        // flag below is cleared in the same step.
        MenuViews.SetShown(GameObject, false);
        _leaving = false;
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}
