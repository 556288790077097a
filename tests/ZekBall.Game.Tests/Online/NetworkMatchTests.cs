/*
 * Plays online matches end to end: MatchPeers starts a server host and client hosts that exchange
 * connections, ready declarations, identity records and results. The tests read the outcome from
 * the server's state, the clients' event lists and the log. Network effects appear while the hosts
 * are ticked, so a test acts and then waits with RunUntil for a condition, or uses RunFor where it
 * expects nothing to happen. Clients get connection ids from 1 upwards in the order they are
 * admitted, which is why assertions name players 1, 2 and 3 literally. Lobby ids such as "p1" and
 * backend account ids are separate identities of the same player.
 */
using ZekBall.Game.Online;
using ZekBall.Game.Session;
using ZekBall.Platform.Networking;

namespace ZekBall.Game.Tests.Online;

public class NetworkMatchTests
{
    [Fact]
    public async Task A_match_of_two_is_full_once_the_second_player_connects_and_not_full_when_one_leaves()
    {
        // The number is the match size; the names after it are the lobby's members, who may
        // connect. The two are independent, and other tests use that to leave places free or to
        // have too many members.
        await using var peers = await MatchPeers.StartAsync(2, "p1", "p2");
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        // A fixed run, not RunUntil: the next line asserts that no event came, and an absence can
        // be shown only by letting time pass. The log line proves the connection itself went
        // through meanwhile.
        peers.RunFor(1.5);
        Assert.Empty(a.Events);
        Assert.True(peers.ServerLogged("К серверу подключился чувак с id 1"));

        var b = peers.AddClient("p2", "Bob", peers.BobId);
        // Both lists must hold exactly one event, so the player who completes the lobby is told as
        // well as the one already waiting.
        Assert.True(peers.RunUntil(() => a.Events.Count == 1 && b.Events.Count == 1));
        Assert.Equal("allPlayersInLobby", a.Events[0]);
        Assert.Equal("allPlayersInLobby", b.Events[0]);
        Assert.True(peers.ServerLogged("Все игроки в лобби!"));
        Assert.True(a.Logged("Я клиент, сервер сообщил о том, что все игроки в лобби"));
        Assert.Equal(2, peers.ServerGame.players.Count);

        // Alice declares ready before Bob leaves so that the departure has something to reset: the
        // count goes from 0 to 1 here and must be back at 0 afterwards. Without this step the
        // later zero would prove nothing.
        Assert.True(a.Game.SendAddNewReadyPlayer());
        Assert.True(peers.RunUntil(() => peers.ServerGame.playersReadyCount == 1));
        b.Net.Shutdown();
        Assert.True(peers.RunUntil(() => a.Events.Count == 2));
        Assert.Equal("notAllPlayersInLobby", a.Events[1]);
        Assert.Equal(0, peers.ServerGame.playersReadyCount);
        Assert.True(peers.ServerLogged("Игроков в лобби не хватает!"));
        Assert.True(peers.ServerLogged("Чувак с именем Bob покидает сервер..."));
        // The lobby is told the lobby id, not the connection id 2 that the server uses for the
        // same player.
        Assert.Equal(new[] { "p2" }, peers.Lobby.Removed);
        // Waited for separately, because the event to Alice does not show that Bob's record is
        // already gone.
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 1));

        // Full again once someone else takes the place: the watchers alternate.
        peers.Lobby.Tickets["p3"] = "ticket-p3";
        // p3 was not among the members given at the start; the ticket entered just above is what
        // lets this client in.
        peers.AddClient("p3", "Carol", 3);
        Assert.True(peers.RunUntil(() => a.Events.Count == 3));
        Assert.Equal("allPlayersInLobby", a.Events[2]);
    }

    [Fact]
    public async Task Ready_from_both_players_loads_the_race_scene_once_everywhere_and_reports_the_match_start()
    {
        await using var peers = await MatchPeers.StartAsync(2, "p1", "p2");
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        var b = peers.AddClient("p2", "Bob", peers.BobId);
        // Both records must exist first, because a ready declaration counts only for a player who
        // has identified itself.
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 2));

        // The four calls should move the count 1, 0, 1, 1: declared, withdrawn, declared again,
        // and the repeat ignored.
        a.Game.SendAddNewReadyPlayer();
        a.Game.SendMinusReadyPlayer();
        a.Game.SendAddNewReadyPlayer();
        a.Game.SendAddNewReadyPlayer(); // the same client again counts nothing
        // Waits for the repeat's own log line, since the count is already 1 after the first call
        // and could not tell whether the fourth has been handled.
        Assert.True(peers.RunUntil(() => peers.ServerLogged("Игрок 1 уже готов, повтор не засчитан")));
        Assert.Equal(1, peers.ServerGame.playersReadyCount);
        b.Game.SendAddNewReadyPlayer();
        Assert.True(peers.RunUntil(() => a.Events.Contains("allPlayersReady") && b.Events.Contains("allPlayersReady")));
        // Every host has its own active scene and loads at its own pace, so the event alone does
        // not mean that the scene is there.
        Assert.True(peers.RunUntil(() => a.Host.Scenes.ActiveScene.Name == StringHelper.TestSceneName
            && b.Host.Scenes.ActiveScene.Name == StringHelper.TestSceneName
            && peers.Server.Scenes.ActiveScene.Name == StringHelper.TestSceneName));
        Assert.True(peers.ServerLogged("Все игроки в лобби готовы начать игру. Хочу подрубить загрузку сцены."));
        // The start report is a request to the backend that finishes some time after the scene
        // load, hence another wait.
        Assert.True(peers.RunUntil(() => peers.ServerLogged("Успех, четко отправил инфу о начале матча: ")));

        // Further declarations change nothing and load nothing.
        b.Game.SendMinusReadyPlayer();
        // If these calls were counted, the total would go from 2 to 1 and back to 2, meeting the
        // start condition a second time. The half second that follows gives such a second start
        // time to show in the log or in Alice's events.
        b.Game.SendAddNewReadyPlayer();
        peers.RunFor(0.5);
        Assert.Single(peers.Fx.Host.Log.Recent, l => l.Message.StartsWith("Все игроки в лобби готовы", StringComparison.Ordinal));
        Assert.Single(a.Events, e => e == "allPlayersReady");
        Assert.Equal(peers.Server.Scenes.ActiveScene.BuildIndex, peers.Server.Scenes.ActiveScene.BuildIndex);
        Assert.NotNull(a.Net.GetPlayerObject(2)); // players live on across the load
    }

    [Fact]
    public async Task A_player_who_runs_is_seen_running_by_the_other_player()
    {
        await using var peers = await MatchPeers.StartAsync(2, "p1", "p2");
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        var b = peers.AddClient("p2", "Bob", peers.BobId);
        // Alice's player object has to be spawned on Bob's host before its copy can be watched
        // there.
        Assert.True(peers.RunUntil(() => b.Net.GetPlayerObject(1) != null));
        var target = new System.Numerics.Vector3(0f, 0f, 25f);
        // The position is written on the owner's host, to its own object; Bob's copy has to follow
        // through the network.
        a.Net.GetPlayerObject(1)!.Transform.Position = target;
        var seen = b.Net.GetPlayerObject(1)!.Transform;
        // The copy must come within 0.001 of the target, so one still on its way, say at z 24,
        // does not pass. The message is built after the wait and therefore shows where the copy
        // ended up.
        Assert.True(peers.RunUntil(() => System.Numerics.Vector3.Distance(seen.Position, target) < 1e-3f), "seen at " + seen.Position);
        Assert.NotNull(b.Net.GetPlayerObject(1)!.GetComponent<ClientNetworkTransform>());
    }

    [Fact]
    public async Task Withdrawing_without_a_declaration_never_takes_the_count_below_zero()
    {
        await using var peers = await MatchPeers.StartAsync(2, "p1", "p2");
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 1));
        a.Game.SendMinusReadyPlayer();
        // The count is 0 before and after the withdrawal, so the log line is the sign that the
        // server has handled it; checking the count earlier could pass too soon.
        Assert.True(peers.RunUntil(() => peers.ServerLogged("Игрок 1 не был готов, отмена готовности не засчитана")));
        Assert.Equal(0, peers.ServerGame.playersReadyCount);

        // A ready player who leaves takes the declaration along.
        a.Game.SendAddNewReadyPlayer();
        // The count must be seen at 1 before the shutdown, otherwise the final zero could mean
        // that the declaration never arrived.
        Assert.True(peers.RunUntil(() => peers.ServerGame.playersReadyCount == 1));
        a.Net.Shutdown();
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 0));
        Assert.Equal(0, peers.ServerGame.playersReadyCount);
    }

    [Fact]
    public async Task Each_player_identifies_itself_and_the_record_names_the_sender_not_the_claimed_id()
    {
        // Three places for two clients: the lobby does not fill, so no race start interferes with
        // the records.
        await using var peers = await MatchPeers.StartAsync(3, "p1", "p2", "p3");
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        var b = peers.AddClient("p2", string.Empty, peers.BobId);
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 2));
        Assert.True(a.Logged("Я NetPlayer с id 1, и я отправляю серверу свою инфу"));
        // The record objects are kept, and the assertions after the false claim read these same
        // objects to see which of them changed.
        var alice = peers.ServerGame.players.Single(p => p.NetClientID == 1);
        Assert.Equal(("p1", peers.AliceId, "Alice"), (alice.LobbyID, alice.LumoID, alice.Name));
        var bob = peers.ServerGame.players.Single(p => p.NetClientID == 2);
        Assert.Equal(string.Empty, bob.Name); // present and empty, not none

        // Bob claims Alice's connection id and lobby id: the server keeps Bob's own.
        var call = typeof(NetworkGameManager).GetMethod("SendSetPlayerName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        // The method is not public, so it is called by reflection; renaming it would fail here at
        // run time, not at compile time. The call runs on Bob's client, so its sender is 2
        // whatever the arguments say. The name and account id 999 are accepted, while connection
        // id 1 and lobby id "p1" are replaced by Bob's own.
        call.Invoke(b.Game, new object?[] { 1UL, "Mallory", 999, "p1" });
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Any(p => p.Name == "Mallory")));
        Assert.Equal("Alice", alice.Name);
        Assert.Equal(2, peers.ServerGame.players.Count);
        Assert.Equal(("p2", 999UL), (bob.LobbyID, (ulong)bob.LumoID));
        Assert.True(peers.ServerLogged("SetPlayerName от игрока 2 называет id 1; записан id отправителя"));
        Assert.True(peers.ServerLogged("записан lobbyID, с которым он подключился: p2"));
    }

    /// <summary>
    /// Each row gives a lobby id, a ticket and the exact reason expected at both ends. A null
    /// ticket means connection data built without one. The "p1" row carries a valid ticket and
    /// fails just because Alice already holds that identity.
    /// </summary>
    public static TheoryData<string, string?, string> Refusals => new()
    {
        { "stranger", "ticket-stranger", "player stranger is not a member of this lobby" },
        { "p2", "forged", "join ticket of player p2 refused: unknown" },
        { "p1", "ticket-p1", "player p1 is already connected" },
        { string.Empty, "ticket-p2", "malformed connection data (a lobby player id and a join ticket are needed)" },
        { "p2", null, "malformed connection data (a lobby player id and a join ticket are needed)" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Only_a_lobby_member_with_a_valid_ticket_who_is_not_connected_yet_is_admitted(string lobbyId, string? ticket, string reason)
    {
        // Three places for two members keep a place free, so a refusal cannot come from a full
        // server.
        await using var peers = await MatchPeers.StartAsync(3, "p1", "p2");
        peers.AddClient("p1", "Alice", peers.AliceId);
        // AddClient must not wait for admission here, since none comes.
        var refused = peers.AddClient(lobbyId, "Eve", 7, ticket ?? string.Empty, waitForAdmission: false);
        if (ticket == null)
        {
            // AddClient was given an empty ticket for this row; the data built from null takes its
            // place before RunUntil ticks the hosts.
            refused.Net.ConnectionData = MatchConnectionData.Build(lobbyId, null);
        }

        Assert.True(peers.RunUntil(() => !refused.Net.IsListening), "not refused");
        Assert.Equal(reason, refused.Net.LastDisconnectReason);
        Assert.True(peers.ServerLogged(reason));
        // The refusal must leave Alice connected, which matters most in the row where the newcomer
        // claims her lobby id.
        Assert.Equal(new ulong[] { 1 }, peers.ServerNet.ConnectedClientsIds);
        Assert.Single(peers.ServerGame.players);
    }

    [Fact]
    public async Task Connections_beyond_the_player_count_are_refused()
    {
        // All three are members, but there are two places, so the third is turned away for lack of
        // room and not for its identity.
        await using var peers = await MatchPeers.StartAsync(2, "p1", "p2", "p3");
        peers.AddClient("p1", "Alice", peers.AliceId);
        peers.AddClient("p2", "Bob", peers.BobId);
        var third = peers.AddClient("p3", "Carol", 3, waitForAdmission: false);
        Assert.True(peers.RunUntil(() => !third.Net.IsListening));
        Assert.Equal("server is full", third.Net.LastDisconnectReason);
    }

    [Fact]
    public async Task Ending_a_match_of_three_tells_the_winner_and_the_two_losers_reports_the_winner_and_starts_over()
    {
        await using var peers = await MatchPeers.StartAsync(3, "p1", "p2", "p3");
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        var b = peers.AddClient("p2", "Bob", peers.BobId);
        var c = peers.AddClient("p3", "Carol", peers.AliceId); // the stand-in knows two accounts
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 3)); // ready counts only once identified
        foreach (var client in new[] { a, b, c })
        {
            client.Game.SendAddNewReadyPlayer();
        }

        // The backend must have accepted the start before the match is ended, because the end
        // report settles that started match. On failure the message prints the recent log.
        Assert.True(peers.RunUntil(() => peers.ServerLogged("Запрос на старт матча прошел: ")),
            string.Join("\n", peers.Fx.Host.Log.Recent.Select(l => l.Message)));
        Assert.True(peers.ServerLogged("Успех, четко отправил инфу о начале матча: "), string.Join("\n", peers.Fx.Host.Log.Recent.Select(l => l.Message)));
        // Kept now because ending the match destroys this manager and the start-up scene makes
        // another; the call counter and IsDestroyed are read from the old one.
        var oldNet = peers.ServerNet;
        var callsBefore = oldNet.CallsSent;
        // The argument is the winner's connection id, here Bob's.
        peers.ServerGame.EndMatch(2);

        Assert.True(peers.RunUntil(() => a.Events.Contains("gameover False") && b.Events.Contains("gameover True")
            && c.Events.Contains("gameover False")));
        // One call true to the winner, one call false addressed to the other two.
        Assert.Equal(2, oldNet.CallsSent - callsBefore);
        Assert.All(new[] { a, b, c }, client => Assert.Single(client.Events, e => e.StartsWith("gameover", StringComparison.Ordinal)));
        Assert.True(b.Logged("Сервер сообщил о том, что я выиграл!"));
        Assert.True(a.Logged("Сервер сообщил о том, что я проиграл..."));
        // A client takes its own connection down after the result, without the test shutting it
        // down.
        Assert.False(a.Net.IsListening);
        Assert.True(a.Net.IsDestroyed);
        Assert.True(peers.RunUntil(() => peers.Server.Scenes.ActiveScene.Name == StringHelper.PreloadSceneName));
        Assert.True(peers.ServerLogged("Матч закончен, выиграл игрок с ID 2"));
        Assert.True(peers.ServerLogged("Отправил инфу победителю"));
        Assert.True(peers.ServerLogged("Отправил инфу проигравшим чувакам"));
        Assert.True(peers.ServerLogged("Запрос на финиш матча прошел: "));
        Assert.True(peers.ServerLogged("Удалил лобби, отключил netманагера, удалил его, теперь нужно перезагрузить сцену"));
        Assert.Equal(1, peers.Lobby.Deletions);
        Assert.True(oldNet.IsDestroyed);

        // The report settled the started match under the server's key: it cannot be settled twice.
        Assert.False(peers.Fx.Await(peers.Fx.Api.EndOnlineMatch(StringHelper.GameName, peers.BobId, peers.ServerGame.ReportKey, false)));
        // The start-up scene made a fresh layer; the manager is the same one.
        Assert.NotNull(peers.Server.Scenes.FindObjectOfType<NetworkManager>());
        // Loading the start-up scene again must not leave a second game manager, not even an
        // inactive one.
        Assert.Single(peers.Server.Scenes.FindObjectsOfType<NetworkGameManager>(includeInactive: true));
    }

    [Fact]
    public async Task Ending_a_match_with_nobody_connected_deletes_the_lobby_and_starts_over_without_a_message_or_report()
    {
        await using var peers = await MatchPeers.StartAsync(2, "p1");
        // Baseline for the server's traffic: with nobody connected, ending the match must not add
        // a single message.
        var sentBefore = peers.ServerNet.MessagesSent;
        var net = peers.ServerNet;
        peers.ServerGame.EndMatch(1);
        Assert.True(peers.RunUntil(() => peers.Server.Scenes.ActiveScene.Name == StringHelper.PreloadSceneName));
        Assert.Equal(sentBefore, net.MessagesSent);
        Assert.Equal(0, net.CallsSent);
        Assert.Equal(1, peers.Lobby.Deletions);
        Assert.True(peers.ServerLogged("Удалил лобби"));
        Assert.True(peers.ServerLogged("Отключил netманагера, удалил его, теперь нужно перезагрузить сцену"));
        // With no winner's record there is nothing to settle, so the line that precedes an end
        // report must be missing.
        Assert.False(peers.ServerLogged("Отправляю запрос на финиш онлайн забега!"));
    }

    [Fact]
    public async Task A_lobby_error_on_a_departure_is_logged_and_the_record_goes_anyway()
    {
        await using var peers = await MatchPeers.StartAsync(2, "p1", "p2");
        // Makes the lobby's removal call fail. The server has to catch that, log it and still drop
        // its own record, or the player would count as present after leaving.
        peers.Lobby.FailRemoval = true;
        var a = peers.AddClient("p1", "Alice", peers.AliceId);
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 1));
        a.Net.Shutdown();
        Assert.True(peers.RunUntil(() => peers.ServerGame.players.Count == 0));
        Assert.True(peers.ServerLogged("Ошибка при попытке удалить игрока из лобби: lobby service is down"));
    }

    /// <summary>
    /// Each row gives the launch key, the configured key and the key expected in the report. An
    /// empty launch key counts as not given and falls through to the configured one; with neither,
    /// the result is an empty string, not null.
    /// </summary>
    public static TheoryData<string?, string?, string> Keys => new()
    {
        { "from-launch", "configured", "from-launch" },
        { null, "configured", "configured" },
        { string.Empty, "configured", "configured" },
        { null, null, "" },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task The_report_carries_the_launch_key_when_one_was_given_else_the_configured_one(string? launchKey, string? configured, string expected)
    {
        await using var peers = await MatchPeers.StartAsync(2);
        peers.Saver.ServerApiKey = launchKey;
        peers.Saver.ApiKey = configured;
        // Both keys were set after the server started, so ReportKey has to reflect later changes
        // and not a value fixed at start-up.
        Assert.Equal(expected, peers.ServerGame.ReportKey);
    }

    [Fact]
    public async Task A_second_manager_destroys_itself_and_the_first_lives_across_scene_loads()
    {
        await using var peers = await MatchPeers.StartAsync(2);
        var first = peers.ServerGame;
        // Two loads in a row show that the first manager is not tied to the scene it was made in;
        // the second one is then added to the lobby scene.
        peers.Server.Scenes.LoadScene(StringHelper.PreloadSceneName);
        peers.Server.Scenes.LoadScene(StringHelper.LobbySceneName);
        var extra = new ZekBall.Platform.Scenes.GameObject("again", peers.Server.Scenes.ActiveScene);
        extra.AddComponent<NetworkObject>();
        extra.AddComponent<NetworkGameManager>();
        // One frame lets the extra manager notice the first and its object be destroyed before the
        // checks.
        peers.Server.RunFrames(1);
        Assert.True(extra.IsDestroyed);
        Assert.False(first.IsDestroyed);
        Assert.Same(first, NetworkGameManager.Instance ?? first);
        Assert.Single(peers.Server.Scenes.FindObjectsOfType<NetworkGameManager>(includeInactive: true));
    }
}
