/*
 * Plays the menu scene by tapping its controls and checks both what the player sees and what the
 * server side of the lobby receives. Each test first creates a lobby from a second host with
 * ServerWithLobby, then signs in with SignedInMenu, opens the list with OpenList and finds its
 * entry with EntryFor, in that order, since each step waits for the state the next one needs.
 * ReadyOf reads the player's state from the server's own lobby copy, so a change must travel
 * through the lobby service before a wait on it ends.
 */
using ZekBall.Game.Menus;
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Game.Tests.Menus;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Tests.Online;

/// <summary>
/// The lobby screens of the menu scene against the real backend and lobby service: a signed-in player lists the
/// lobbies of the city, passes (or fails) the balance check, joins, declares ready and leaves.
/// </summary>
public sealed class LobbyScreensTests : IClassFixture<MenuBackendFixture>
{
    /// <summary>
    /// xUnit builds the fixture once for the class, so lobbies from both tests can be on the same
    /// backend; the tests tell them apart by name.
    /// </summary>
    private readonly MenuBackend _backend;

    public LobbyScreensTests(MenuBackendFixture fixture) => _backend = fixture.Backend;

    [Fact]
    public void A_player_with_enough_balance_joins_declares_ready_and_withdraws_then_leaves_for_the_list()
    {
        var server = ServerWithLobby("LobbyScreens_A", cost: 10);
        var t = SignedInMenu("ann", "ann-Pa55");
        var list = OpenList(t);

        var entry = EntryFor(t, list, "LobbyScreens_A");
        // Nobody has joined yet: 0 of the 2 places that ServerWithLobby asks for.
        Assert.Equal("0/2", entry.playersText!.Text);
        Assert.Equal("10", entry.costText!.Text);
        Assert.False(list.emptyListPanel!.ActiveSelf);

        Script.On(t.Host).Tap(entry.GetComponent<UiButton>()!);
        var panel = list.currentLobbyPanel!;
        var manager = LiveOnline.LobbyManager(t.Host)!;
        Assert.True(MenuBackend.RunUntil(t.Host, () => manager.currentLobby != null && panel.enemy1!.GameObject.ActiveSelf), Dump(t));
        Assert.True(Script.Shown(panel));
        Assert.True(t.Log.Contains("Цвет игрока: " + panel.colorText), Dump(t));
        Assert.Contains(panel.colorText, LobbyScreensColors());
        Assert.True(t.Log.Contains("network: connecting to 127.0.0.1:7777"), Dump(t));
        // The label names what a tap will do: ReadyLabel means the player is not ready yet, and
        // after the tap NotReadyLabel goes with the value "True" on the server.
        Assert.Equal((LobbyPanel.ReadyLabel, LobbyPanel.ReadyColor), (panel.readyBtn!.Label!.Text, panel.readyBtn.Color));

        // Ready, then not ready: the button swaps its state each time, and the lobby entry follows.
        var script = Script.On(t.Host);
        script.Tap(panel.readyBtn);
        Assert.Equal((LobbyPanel.NotReadyLabel, LobbyPanel.NotReadyColor), (panel.readyBtn.Label.Text, panel.readyBtn.Color));
        Assert.True(MenuBackend.RunUntil(server.Host, () => ReadyOf(server, "ann") == "True"), Dump(t));
        script.Tap(panel.readyBtn);
        Assert.Equal(LobbyPanel.ReadyLabel, panel.readyBtn.Label.Text);
        Assert.True(MenuBackend.RunUntil(server.Host, () => ReadyOf(server, "ann") == "False"), Dump(t));

        // Only the server and this player: no opponent to show.
        Assert.Equal(LobbyPanel.NoOpponent, panel.opponentNameText!.Text);
        Assert.False(panel.enemy2!.GameObject.ActiveSelf);

        script.Tap(panel.leaveBtn!);
        Assert.True(MenuBackend.RunUntil(t.Host, () => manager.currentLobby == null && Script.Shown(list) && !Script.Shown(panel)), Dump(t));
        // Null here means the server's copy no longer lists ann, so the departure reached the
        // service and not just the client's screen.
        Assert.True(MenuBackend.RunUntil(server.Host, () => ReadyOf(server, "ann") == null), Dump(t));
    }

    [Fact]
    public void A_balance_below_the_cost_shows_its_message_and_joins_nothing()
    {
        // The cost of 10 is above bob's balance of 7, so the tap must end at the error panel.
        ServerWithLobby("LobbyScreens_B", cost: 10);
        var t = SignedInMenu("bob", "bob-Pa55"); // balance 7
        var list = OpenList(t);
        var entry = EntryFor(t, list, "LobbyScreens_B");

        Script.On(t.Host).Tap(entry.GetComponent<UiButton>()!);

        var error = t.Host.Scenes.FindObjectOfType<ErrorPanel>(includeInactive: true)!;
        Assert.True(MenuBackend.RunUntil(t.Host, () => Script.Shown(error)), Dump(t));
        Assert.Equal(LobbyButton.BalanceTooLowMessage, error.errorText!.Text);
        Assert.True(error.backBtn!.ActiveSelf);
        Assert.False(Script.Shown(list.currentLobbyPanel));
        Assert.Null(LiveOnline.LobbyManager(t.Host)!.currentLobby);
        Assert.True(Script.Shown(list));
    }

    /// <summary>
    /// Runs every player colour through LobbyColorText.Format, so the test accepts whichever one
    /// the panel got without fixing the choice.
    /// </summary>
    private static string?[] LobbyScreensColors()
    {
        var texts = new string?[ZekBall.Game.Content.LobbyScreens.PlayerColors.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            var c = ZekBall.Game.Content.LobbyScreens.PlayerColors[i];
            texts[i] = LobbyColorText.Format(c.R, c.G, c.B, c.A);
        }

        return texts;
    }

    private sealed record Server(TestHost T, KalmoLobbyManager Manager)
    {
        public Platform.Hosting.GameHost Host => T.Host;
    }

    // A dedicated server's lobby manager alone: the lobby is all the screens need of it.
    private Server ServerWithLobby(string name, int cost)
    {
        var t = _backend.NewHost();
        // Base address and role are set before the manager is added, so its initialisation finds
        // them.
        t.Host.Services.BaseAddress = _backend.Backend.BaseAddress.ToString();
        t.Host.Settings.SetString(KalmoLobbyManager.RoleSettingKey, "Server");
        var manager = new GameObject("KalmoLobbyManager", t.Host.Scenes.ActiveScene).AddComponent<KalmoLobbyManager>();
        Assert.True(MenuBackend.RunUntil(t.Host, () => manager.isInit), "server lobby manager did not initialise");
        manager.CreateLobby(name, 7777, "PvP race", 2, ListLobbyPanel.City, "127.0.0.1", cost);
        Assert.True(MenuBackend.RunUntil(t.Host, () => manager.currentLobby != null), "no lobby created");
        return new Server(t, manager);
    }

    /// <summary>
    /// Returns null in three cases: no lobby, no player by that name, or a player without a ready
    /// value. Otherwise it returns the stored text, such as "True" or "False".
    /// </summary>
    private static string? ReadyOf(Server server, string playerName)
    {
        var lobby = server.Manager.currentLobby;
        if (lobby == null)
        {
            return null;
        }

        foreach (var player in lobby.Players)
        {
            if (player.Data.TryGetValue(StringHelper.Lobby_PlayerName, out var n) && n.Value == playerName)
            {
                return player.Data.TryGetValue(StringHelper.Lobby_PlayerReady, out var r) ? r.Value : null;
            }
        }

        return null;
    }

    private TestHost SignedInMenu(string user, string password)
    {
        var t = _backend.NewHost();
        t.Host.Scenes.LoadScene(StringHelper.PreloadSceneName);
        var form = t.Host.Scenes.FindObjectOfType<SignInPanel>(includeInactive: true)!;
        Assert.True(MenuBackend.RunUntil(t.Host, () => form.IsActiveAndEnabled && form.WaitsForInput), Dump(t));
        Script.On(t.Host).FillForm(form, user, password);
        Assert.True(MenuBackend.RunUntil(t.Host, () => t.Host.Scenes.ActiveScene.Name == StringHelper.LobbySceneName), Dump(t));
        return t;
    }

    private static ListLobbyPanel OpenList(TestHost t)
    {
        var menu = t.Host.Scenes.FindObjectOfType<MainMenuPanel>(includeInactive: true)!;
        var online = menu.GameObject.Transform.Find("MultiplayerButton")!.GameObject.GetComponent<UiButton>()!;
        Script.On(t.Host).Tap(online);
        var list = t.Host.Scenes.FindObjectOfType<ListLobbyPanel>(includeInactive: true)!;
        // A visible list may not have been filled yet; refreshCount above zero means at least one
        // refresh has been counted.
        Assert.True(MenuBackend.RunUntil(t.Host, () => Script.Shown(list) && list.refreshCount > 0), Dump(t));
        return list;
    }

    private static LobbyButton EntryFor(TestHost t, ListLobbyPanel list, string lobbyName)
    {
        LobbyButton? found = null;
        Assert.True(MenuBackend.RunUntil(t.Host, () =>
        {
            // The list is read anew on each check, so an entry added by a later refresh is still
            // found; items without a LobbyButton or a lobby are skipped.
            foreach (var item in list.listLobbyItems)
            {
                var button = item.GetComponent<LobbyButton>();
                if (button?.lobby?.Name == lobbyName)
                {
                    found = button;
                    return true;
                }
            }

            return false;
        }), Dump(t));
        return found!;
    }

    /// <summary>
    /// C# evaluates arguments from left to right, so in Assert.True(RunUntil(...), Dump(t)) the
    /// dump is taken after the wait and can hold lines logged during it.
    /// </summary>
    private static string Dump(TestHost t)
    {
        var lines = new List<string>();
        foreach (var line in t.Log.Recent)
        {
            lines.Add(line.Level + " " + line.Message);
        }

        return string.Join("\n", lines);
    }
}
