/*
 * Fills one entry of the lobby list and turns a tap on it into a join, provided the player's
 * balance covers the cost. The list hands over the lobby and both panels through SetLobbyInfo and
 * SetLobbiesPanels, again at each refresh. A tap starts Check as a routine, which waits for the
 * balance, compares it with the cost and then either reports an error or swaps the list for the
 * lobby panel and starts the join there. One flag keeps a second check from starting while the
 * first still waits.
 */
using System.Collections;
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Services;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Online;

/// <summary>
/// One lobby of the list: its name, the players already in it out of the players it takes, and its cost. A tap
/// checks the player's balance against the cost before joining.
/// </summary>
public sealed class LobbyButton : Component
{
    public const string BalanceFailedMessage = "I can't check your balance.\nTry it later.";
    public const string BalanceTooLowMessage = "Your balance is less than the cost of the match";

    public UiText? lobbyNameText;
    public UiText? playersText;
    public UiText? costText;
    public ListLobbyPanel? lobbiesPanel;
    public LobbyPanel? currentLobbyPanel;
    public ErrorPanel? errorPanel;
    public LobbyCamera? lobbyCamera;
    /// <summary>
    /// Null until SetLobbyInfo runs, and a tap does nothing until then.
    /// </summary>
    public Lobby? lobby;

    private Action? _click;
    private bool _checking;

    protected override void Awake()
    {
        errorPanel ??= FindObjectOfType<ErrorPanel>(includeInactive: true);
        lobbyCamera ??= FindObjectOfType<LobbyCamera>(includeInactive: true);
        _click = Сlick_LobbyBtn;
    }

    protected override void OnEnable() => GetComponent<UiButton>()?.OnClick.AddListener(_click!);

    protected override void OnDisable() => GetComponent<UiButton>()?.OnClick.RemoveListener(_click!);

    public void SetLobbyInfo(Lobby lobby)
    {
        this.lobby = lobby;
        if (lobbyNameText != null)
        {
            lobbyNameText.Text = lobby.Name;
        }

        // The server holds one of the slots: it is no player.
        if (playersText != null)
        {
            // With 3 places of which 1 is free, 3 - 1 - 1 = 1 player is in and 3 - 1 = 2 can play,
            // so the text is "1/2".
            playersText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}",
                lobby.MaxPlayers - lobby.AvailableSlots - 1, lobby.MaxPlayers - 1);
        }

        if (costText != null)
        {
            costText.Text = CostOf(lobby);
        }
    }

    public void SetLobbiesPanels(ListLobbyPanel? listLobbyPanel, LobbyPanel? lobbyPanel)
    {
        lobbiesPanel = listLobbyPanel;
        currentLobbyPanel = lobbyPanel;
    }

    // The name as the layout's button calls it (its first letter is a Cyrillic capital).
    public void Сlick_LobbyBtn()
    {
        if (_checking || lobby == null)
        {
            return;
        }

        var api = LiveApi.Find(Host);
        if (api == null)
        {
            ShowError(BalanceFailedMessage);
            return;
        }

        _checking = true;
        var data = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);

        // The entry may be rebuilt away by the next list refresh: the check runs on the list, which stays.
        var owner = (Component?)lobbiesPanel ?? this;
        owner.StartRoutine(Check(api, data != null && data.isTestMode, lobby));
    }

    /// <summary>
    /// The lobby is passed in as it was at the tap, because a list refresh may put another lobby
    /// into this entry while the balance is awaited.
    /// </summary>
    private IEnumerator Check(LumoApiManager api, bool testMode, Lobby chosen)
    {
        string? result = null;
        yield return api.GetBalance(r => result = r, testMode);
        // Cleared before the answer is judged, so each exit below leaves the entry ready for
        // another tap.
        _checking = false;
        if (result == null || result == LumoApiManager.Error)
        {
            ShowError(BalanceFailedMessage);
            yield break;
        }

        // Both texts must be whole numbers: "150" and "-5" parse, "12.50" does not. A lobby
        // without a cost entry yields empty text, which also ends here with only a log line.
        if (!int.TryParse(result.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance)
            || !int.TryParse(CostOf(chosen), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var cost))
        {
            Host.Log.Warning("LobbyButton: balance '" + result + "' or cost '" + CostOf(chosen) + "' is no whole number");
            yield break;
        }

        // A balance equal to the cost is enough: 100 against 100 joins, 99 is refused.
        if (balance < cost)
        {
            ShowError(BalanceTooLowMessage);
            yield break;
        }

        MenuViews.SetShown(currentLobbyPanel?.GameObject, true);
        currentLobbyPanel?.ConnectToGame(chosen.Id);
        // Hiding the list stops the list's routines, normally including this one, so no step from
        // here on may wait.
        MenuViews.SetShown(lobbiesPanel?.GameObject, false);
        MenuViews.SetShown(lobbiesPanel?.mainMenuPanel, false);
        lobbyCamera?.Move(true);
    }

    private void ShowError(string message)
    {
        if (errorPanel == null)
        {
            Host.Log.Warning("LobbyButton: " + message);
            return;
        }

        errorPanel.SetActive(true);
        errorPanel.SetMessage(message);
        errorPanel.ShowCloseBtn(true);
    }

    private static string CostOf(Lobby lobby) =>
        lobby.Data.TryGetValue(KalmoLobbyManager.CostKey, out var cost) ? cost.Value : string.Empty;
}
