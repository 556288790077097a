/*
 * Runs the lobby manager against a lobby service started anew for each test, with one
 * LobbyManagerRig per installation playing a dedicated server or a client. Run completes a
 * manager's task and Until waits for a condition, both by advancing that rig's host. A change made
 * by one player reaches another only when the other's refresh fetches a new copy of the lobby, so
 * checks on the far side wait and do not read at once. The usual path is to start a server, create
 * a lobby, join it from clients, and compare both copies, the events raised and the log.
 */
using ZekBall.Game.Online;
using ZekBall.Game.Tests.Backend;
using ZekBall.Game.Tests.Services;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Services;

namespace ZekBall.Game.Tests.Online;

public sealed class KalmoLobbyManagerTests
{
    [Fact]
    public async Task A_dedicated_server_signs_in_with_a_clone_profile_and_creates_a_lobby_of_one_more_than_its_players()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        var auth = server.Host.Services.Authentication;

        // "Clone_" (6) + 10 letters or digits + "_Profile" (8): 24 characters, within the 30 a profile name may have.
        Assert.Matches("^Clone_[A-Za-z0-9]{10}_Profile$", auth.Profile);
        Assert.Equal(24, auth.Profile.Length);
        // The rig counts the initialisation event; it must have been raised exactly once by the
        // time Start returns.
        Assert.Equal(1, server.InitEvents);
        Assert.Contains("Поменял данные авторизации для сервака", server.Messages(LogLevel.Info));
        Assert.Contains("Прошла аутентификация, ID: " + auth.PlayerId, server.Messages(LogLevel.Info));

        server.CreateLobby("Lobby1", players: 2);

        var lobby = server.Manager.GetCurrentLobby()!;
        // The server is itself a member of its lobby, so room for 2 players means 3 seats, of
        // which 2 are free once the server has taken its own.
        Assert.Equal(3, lobby.MaxPlayers);
        Assert.Equal(2, lobby.AvailableSlots);
        Assert.False(lobby.IsPrivate);
        Assert.Equal(1, server.CreateEvents);
        // Port and IP are visible to members only, so a client has to join before it can read
        // where to connect. Format, city and cost are public because they describe the lobby to
        // someone who has not joined. The slots are checked too, since each key must keep its own
        // index.
        var expected = new (string Key, string Value, DataVisibility Visibility, DataIndex Slot)[]
        {
            ("MatchFormat", "PvP race", DataVisibility.Public, DataIndex.S1),
            ("Port", "7777", DataVisibility.Member, DataIndex.S2),
            ("City", "Moscow", DataVisibility.Public, DataIndex.S3),
            ("IP", "203.0.113.5", DataVisibility.Member, DataIndex.S4),
            ("Cost", "10", DataVisibility.Public, DataIndex.S5),
        };
        // Sorted by slot, so the comparison does not depend on the order in which the data is
        // enumerated.
        Assert.Equal(expected, lobby.Data.Select(d => (d.Key, d.Value.Value, d.Value.Visibility, d.Value.Index!.Value)).OrderBy(d => d.Item4));
        var own = Assert.Single(lobby.Players).Data;
        Assert.Equal("Server", own["PlayerName"].Value);
        // The starting value is lower-case; a later ready update writes False with a capital,
        // which other tests use to tell the two apart.
        Assert.Equal("false", own["Ready"].Value);
        Assert.Equal("RGBA(1.000, 0.000, 0.000, 1.000)", own["Color"].Value);
        Assert.All(own.Values, entry => Assert.Equal(DataVisibility.Member, entry.Visibility));
        var messages = server.Messages(LogLevel.Info);
        // The name must be on the line directly after the success line, hence the lookup by
        // position.
        Assert.Equal("Имя лобби: Lobby1", messages[messages.IndexOf("Lobby create success!") + 1]);
    }

    [Fact]
    public async Task The_city_list_shows_open_lobbies_by_name_and_one_joined_player_reads_1_of_2()
    {
        await using var services = await ServicesFixture.StartAsync();
        var servers = new List<LobbyManagerRig>();
        // Lobby_Kazan differs by city, and Lobby_Full has a single player seat, which the filler
        // takes below. Both must be absent from the Moscow list, for different reasons.
        foreach (var (name, players, city) in new[] { ("Lobby_9", 2, "Moscow"), ("Lobby_10", 2, "Moscow"), ("Lobby_Kazan", 2, "Kazan"), ("Lobby_Full", 1, "Moscow") })
        {
            var server = LobbyManagerRig.Start(services, "server-" + name, server: true);
            server.CreateLobby(name, players, city);
            servers.Add(server);
        }

        var filler = LobbyManagerRig.Start(services, "filler");
        // Index 3 is Lobby_Full: it has 2 seats, the server holds one and the filler the other, so
        // no slot is left.
        Assert.True(filler.Run(filler.Manager.JoinLobby(servers[3].Manager.GetCurrentLobby()!.Id, "Filler", LobbyColorText.Format(0, 0, 1, 1))));
        var alice = LobbyManagerRig.Start(services, "alice");
        // Index 0 is Lobby_9, which leaves it 1 free slot of 3, while Lobby_10 keeps 2.
        Assert.True(alice.Run(alice.Manager.JoinLobby(servers[0].Manager.GetCurrentLobby()!.Id, "Alice", LobbyColorText.Format(0, 1, 0, 1))));

        var bob = LobbyManagerRig.Start(services, "bob");
        var listed = bob.Run(bob.Manager.ListLobbies("Moscow"));

        // Names sort as text, character by character, so Lobby_10 comes before Lobby_9 because 1
        // precedes 9.
        Assert.Equal(["Lobby_10", "Lobby_9"], listed.Select(l => l.Name));
        var nine = listed[1];
        // The server's seat is taken out of both figures: 3 seats less 1 free less the server
        // gives 1 joined, and 3 less the server gives 2 places.
        Assert.Equal((1, 2), (nine.MaxPlayers - nine.AvailableSlots - 1, nine.MaxPlayers - 1));
        var lines = bob.Messages(LogLevel.Info);
        // Other lines may come before the header, so it is searched for and the lobbies are read
        // relative to it. Its count of 2 covers only the lobbies that passed the filter.
        var header = lines.IndexOf("По запросу лобби нашел такие результаты (2 шт):");
        Assert.True(header >= 0, string.Join("\n", lines));
        Assert.Equal("Lobby_10, Max players: 3, Available slots: 2", lines[header + 1]);
        Assert.Equal("Lobby_9, Max players: 3, Available slots: 1", lines[header + 2]);
    }

    [Fact]
    public async Task A_joined_client_reads_the_address_and_its_ready_state_reaches_the_server_ending_False()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        server.CreateLobby("Lobby1", players: 2, port: 7777);
        var alice = LobbyManagerRig.Start(services, "alice");
        var bob = LobbyManagerRig.Start(services, "bob");
        var lobbyId = server.Manager.GetCurrentLobby()!.Id;

        Assert.True(alice.Run(alice.Manager.JoinLobby(lobbyId, "Alice", LobbyColorText.Format(0.25f, 0.5f, 1f, 1f))));
        Assert.True(bob.Run(bob.Manager.JoinLobby(lobbyId, "Bob", LobbyColorText.Format(0f, 1f, 0f, 1f))));
        Assert.Equal("203.0.113.5", alice.Manager.GetConnectionIP());
        Assert.Equal(7777, alice.Manager.GetConnectionPort());
        Assert.NotEmpty(alice.Manager.GetJoinTicket());

        // The two updates are sent one right after the other with no frames run by the test in
        // between, so the later value must win whatever happens to the first.
        alice.Manager.UpdatePlayerReadyState(true);
        alice.Manager.UpdatePlayerReadyState(false);
        // Gives null while the server's copy does not yet list the player, so the wait below goes
        // on instead of failing.
        string? Ready(string playerName) => server.Manager.GetCurrentLobby()!.Players
            .FirstOrDefault(p => p.Data["PlayerName"].Value == playerName)?.Data["Ready"].Value;
        // The capital matters: joining writes false and an update writes False. Alice at False
        // therefore proves that her second update arrived, while Bob, who sent none, still shows
        // the value he joined with.
        Assert.True(UntilBoth(server, alice, () => Ready("Alice") == "False" && Ready("Bob") == "false"), "the server's copy did not show the ready states");
        // Keeps both hosts going after the state was first seen, so that a late arrival of the
        // earlier true would show up in the checks below.
        RunBoth(server, alice, 1.5);
        Assert.Equal("False", Ready("Alice"));
        Assert.Equal("false", Ready("Bob"));

        // The client's own copy is refreshed too and shows the colour as written.
        alice.Until(() => alice.Manager.GetCurrentLobby()!.Players.Count == 3, "the client's copy was not refreshed");
        Assert.Equal("RGBA(0.250, 0.500, 1.000, 1.000)", alice.Manager.GetCurrentLobby()!.Players.Single(p => p.Data["PlayerName"].Value == "Alice").Data["Color"].Value);
        Assert.True(LobbyColorText.TryParse("RGBA(0.250, 0.500, 1.000, 1.000)", out var r, out var g, out var b, out var a));
        // These fractions have exact binary forms and fit into three decimals, so the round trip
        // through text can be compared without a tolerance.
        Assert.Equal((0.25f, 0.5f, 1f, 1f), (r, g, b, a));
    }

    [Fact]
    public async Task The_server_verifies_the_ticket_a_joined_client_shows_and_refuses_anything_else()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        server.CreateLobby();
        var alice = LobbyManagerRig.Start(services, "alice");
        Assert.True(alice.Run(alice.Manager.JoinLobby(server.Manager.GetCurrentLobby()!.Id, "Alice", LobbyColorText.PureRed)));

        // Verification gives the id of the player the ticket belongs to, and an empty string for a
        // refusal, so the caller learns who is connecting and not just that the ticket is good.
        Assert.Equal(alice.Host.Services.Authentication.PlayerId, server.Run(server.Manager.VerifyJoinTicket(alice.Manager.GetJoinTicket())));
        Assert.Equal("", server.Run(server.Manager.VerifyJoinTicket("forgedTicket123")));
        var fresh = alice.Run(alice.Manager.RequestJoinTicket());
        Assert.Equal(alice.Host.Services.Authentication.PlayerId, server.Run(server.Manager.VerifyJoinTicket(fresh)));

        alice.Run(alice.Manager.LeaveLobby());
        // The same ticket was accepted a moment ago, so the refusal comes from its owner having
        // left the lobby and not from the text of the ticket.
        Assert.Equal("", server.Run(server.Manager.VerifyJoinTicket(fresh)));
        // The client forgets its own ticket on leaving, so it has nothing outdated to show.
        Assert.Equal("", alice.Manager.GetJoinTicket());
    }

    [Fact]
    public async Task Leaving_clears_the_lobby_and_stops_the_refresh_and_without_a_lobby_does_nothing()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        server.CreateLobby();
        var alice = LobbyManagerRig.Start(services, "alice");
        var before = alice.Lines.Count;

        // Without a lobby the returned task is already complete before any frame runs, and the
        // unchanged line count shows that nothing was logged.
        var idle = alice.Manager.LeaveLobby();
        Assert.True(idle.IsCompletedSuccessfully);
        Assert.Equal(before, alice.Lines.Count);

        Assert.True(alice.Run(alice.Manager.JoinLobby(server.Manager.GetCurrentLobby()!.Id, "Alice", LobbyColorText.PureRed)));
        alice.Run(alice.Manager.LeaveLobby());
        Assert.Null(alice.Manager.GetCurrentLobby());
        Assert.Equal("", alice.Manager.GetConnectionIP());
        // An empty address and port -1 are the values for having no lobby; a caller has to check
        // for them before connecting.
        Assert.Equal(-1, alice.Manager.GetConnectionPort());
        // One member remains, the server itself. Its copy changes only with the next refresh,
        // hence the wait.
        server.Until(() => server.Manager.GetCurrentLobby()!.Players.Count == 1, "the server still lists the player who left");
        Assert.Empty(alice.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task Heartbeats_keep_the_lobby_listed_past_the_expiry_and_a_deleted_lobby_ends_the_refresh()
    {
        // A lobby expires after 1 second here, while the server sends a heartbeat every 0.3
        // seconds.
        await using var services = await ServicesFixture.StartAsync(options => options.LobbyExpirySeconds = 1);
        var server = LobbyManagerRig.Start(services, "server", server: true, configure: m => m.heartbeatTimer = 0.3f);
        server.CreateLobby();
        var lobbyId = server.Manager.GetCurrentLobby()!.Id;

        // Runs for more than two expiry periods; without heartbeats in that time the lobby would
        // no longer be in the list.
        ServicesFixture.RunFor(server.Host, 2.5);
        var client = LobbyManagerRig.Start(services, "client");
        Assert.Equal([lobbyId], client.Run(client.Manager.ListLobbies("Moscow")).Select(l => l.Id));

        server.Run(server.Manager.DeleteLobby());
        // Deleting removes the lobby from the service but leaves the manager's own copy in place,
        // so the next refresh asks for a lobby that is gone and fails with the warning awaited
        // below.
        Assert.NotNull(server.Manager.GetCurrentLobby());
        server.Until(() => server.Messages(LogLevel.Warning).Any(m => m.StartsWith("Не удалось обновить лобби: ", StringComparison.Ordinal)), "the refresh did not fail");
        Assert.Empty(client.Run(client.Manager.ListLobbies("Moscow")));
        // The copy stays even after the refresh has ended, so a lobby that is not null does not
        // prove that it still exists on the service.
        Assert.Equal(lobbyId, server.Manager.GetCurrentLobby()!.Id);
    }

    [Fact]
    public async Task Failures_are_logged_as_the_failure_table_says_and_give_the_failure_values()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        var alice = LobbyManagerRig.Start(services, "alice");

        // A name of 65 characters is more than the service accepts. The call gives nothing to wait
        // for, so the test waits for the log line.
        server.Manager.CreateLobby(new string('x', 65), 7777, "PvP race", 2, "Moscow", "203.0.113.5", 10);
        server.Until(() => server.Messages(LogLevel.Warning).Any(m => m.StartsWith("Произошла ошибка при создании лобби: ValidationError", StringComparison.Ordinal)), "no create warning");
        Assert.Null(server.Manager.GetCurrentLobby());
        // A refused creation must not raise the success event, and the current lobby stays null.
        Assert.Equal(0, server.CreateEvents);

        Assert.False(alice.Run(alice.Manager.JoinLobby("NoSuchLobby", "Alice", LobbyColorText.PureRed)));
        Assert.Contains(alice.Messages(LogLevel.Warning), m => m.StartsWith("Ошибка при подключении к лобби: LobbyNotFound", StringComparison.Ordinal));

        // Alice is in no lobby, so the update fails on the spot: the warning is looked for without
        // running a frame.
        alice.Manager.UpdatePlayerReadyState(true);
        Assert.Contains(alice.Messages(LogLevel.Warning), m => m.StartsWith("Ошибка при попытке обновить инфу о готовности игрока: ", StringComparison.Ordinal));

        server.CreateLobby();
        Assert.True(alice.Run(alice.Manager.JoinLobby(server.Manager.GetCurrentLobby()!.Id, "Alice", LobbyColorText.PureRed)));
        // The lobby is deleted while Alice's copy still names it, so her leaving is answered with
        // LobbyNotFound.
        server.Run(server.Manager.DeleteLobby());
        alice.Run(alice.Manager.LeaveLobby());
        Assert.Contains(alice.Messages(LogLevel.Warning), m => m.StartsWith("Ошибка при попытке покинуть лобби: LobbyNotFound", StringComparison.Ordinal));
        // After a failed leave the copy is kept, in contrast to a successful one, which clears it.
        Assert.NotNull(alice.Manager.GetCurrentLobby());

        // The server still holds its copy of the deleted lobby, so a second delete reaches the
        // service and fails. That failure is logged as information, not as a warning like the
        // others.
        server.Run(server.Manager.DeleteLobby());
        Assert.Contains(server.Messages(LogLevel.Info), m => m.StartsWith("Произошла ошибка при удалении лобби: LobbyNotFound", StringComparison.Ordinal));

        // Once signed out, the search is refused as Unauthorized, and the caller receives an empty
        // list instead of an exception.
        alice.Host.Services.Authentication.SignOut();
        Assert.Empty(alice.Run(alice.Manager.ListLobbies("Moscow")));
        Assert.Contains(alice.Messages(LogLevel.Warning), m => m.StartsWith("Произошла ошибка при поиске лобби: Unauthorized", StringComparison.Ordinal));
        // Failures reported by the service count as expected, so Alice's end as warnings and none
        // reaches the error level.
        Assert.Empty(alice.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task A_second_instance_destroys_itself_and_the_first_keeps_its_lobby_and_routines()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        server.CreateLobby();
        var lobby = server.Manager.GetCurrentLobby();

        // Built in the same scene while the first manager is alive; a single frame is enough for
        // it to notice and remove itself.
        var second = new GameObject("KalmoLobbyManager", server.Host.Scenes.ActiveScene).AddComponent<KalmoLobbyManager>();
        server.Host.Tick(1f / 60f);

        // Either the component alone or its whole object may be destroyed; the next check demands
        // only that it does not count as live.
        Assert.True(second.IsDestroyed || second.GameObject.IsDestroyed);
        Assert.False(second.IsLive);
        Assert.Same(server.Manager, server.Host.Scenes.FindObjectsOfType<KalmoLobbyManager>(includeInactive: true).Single(m => m.IsLive));
        var refreshedAt = server.Manager.GetCurrentLobby();
        // A refresh replaces the lobby with a new object even when nothing in it has changed, so a
        // different reference shows that the first manager's routine is still running.
        server.Until(() => !ReferenceEquals(server.Manager.GetCurrentLobby(), refreshedAt), "the first instance stopped refreshing");
        Assert.Equal(lobby!.Id, server.Manager.GetCurrentLobby()!.Id);
        Assert.Equal(1, server.InitEvents);
    }

    [Fact]
    public async Task The_manager_survives_a_scene_load_and_after_it_counts_running_services_as_initialised()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        server.CreateLobby();
        // A scene that builds nothing, so that whatever exists after the load was carried over
        // from before it.
        server.Host.Scenes.Register("Other", _ => { });
        server.Host.Scenes.LoadScene("Other");
        server.Host.Tick(1f / 60f);
        Assert.False(server.Manager.IsDestroyed);
        Assert.NotNull(server.Manager.GetCurrentLobby());

        // A manager made on a host whose services already run takes the first step's way out.
        server.Host.Destroy(server.Manager.GameObject);
        // The destruction has to take effect before the next manager is made; otherwise that one
        // could find a live instance and remove itself as the second.
        server.Host.Tick(1f / 60f);
        var later = new GameObject("KalmoLobbyManager", server.Host.Scenes.ActiveScene).AddComponent<KalmoLobbyManager>();
        var raised = 0;
        // Attached before the first frame, because with the services already running the event is
        // raised within that frame and a later handler would miss it.
        later.LobbyInitSuccess += () => raised++;
        server.Host.Tick(1f / 60f);
        Assert.True(later.isInit);
        Assert.Equal(1, raised);
        Assert.Contains("Игровые сервисы уже запущены", server.Messages(LogLevel.Info));
    }

    [Fact]
    public async Task A_start_up_sign_in_running_at_the_same_time_leaves_one_player_and_an_initialised_manager()
    {
        await using var services = await ServicesFixture.StartAsync();
        var host = services.Installation("phone");
        // Both components begin on the same host in the same frames, so the initialisation and
        // sign-in of one overlap with those of the other.
        var startUp = new GameObject("Preload", host.Scenes.ActiveScene).AddComponent<StartUpSignIn>();
        var manager = new GameObject("KalmoLobbyManager", host.Scenes.ActiveScene).AddComponent<KalmoLobbyManager>();

        // The manager must reach its initialised state whichever of the two signs in first.
        Assert.True(ServicesFixture.RunUntil(host, () => manager.isInit), "the manager did not initialise");
        Assert.NotNull(startUp.SignIn);
        // The start-up's task must end without an exception too: meeting a sign-in already in
        // progress or done is not a failure for either side.
        Assert.True(startUp.SignIn.IsCompletedSuccessfully);
        Assert.True(host.Services.Authentication.IsSignedIn);
    }

    [Fact]
    public async Task Quitting_starts_leaving_the_lobby()
    {
        await using var services = await ServicesFixture.StartAsync();
        var server = LobbyManagerRig.Start(services, "server", server: true);
        server.CreateLobby();
        var alice = LobbyManagerRig.Start(services, "alice");
        Assert.True(alice.Run(alice.Manager.JoinLobby(server.Manager.GetCurrentLobby()!.Id, "Alice", LobbyColorText.PureRed)));

        alice.Host.Quit();
        // Quitting only sets the leave going and does not wait for it, so the host is run further
        // until the answer clears the lobby.
        alice.Until(() => alice.Manager.GetCurrentLobby() == null, "quitting did not leave the lobby");
        server.Until(() => server.Manager.GetCurrentLobby()!.Players.Count == 1, "the server still lists the player who quit");
    }

    /// <summary>
    /// Advances the two hosts in turn until the condition holds, because neither makes progress
    /// unless its frames are run and the condition may need both. A condition that already holds
    /// returns true without running a frame. At the end of the patience it returns false and does
    /// not throw, so the caller's own message explains the failure.
    /// </summary>
    private static bool UntilBoth(LobbyManagerRig first, LobbyManagerRig second, Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(Loopback.Patience);
        while (!condition())
        {
            if (DateTime.UtcNow > end)
            {
                return false;
            }

            ServicesFixture.RunFor(first.Host, 0.02);
            ServicesFixture.RunFor(second.Host, 0.02);
        }

        return true;
    }

    /// <summary>
    /// Advances both hosts in turn for about the given time, with no condition. The clock is read
    /// only between rounds, so it may overrun by one round, roughly 0.1 seconds.
    /// </summary>
    private static void RunBoth(LobbyManagerRig first, LobbyManagerRig second, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            ServicesFixture.RunFor(first.Host, 0.05);
            ServicesFixture.RunFor(second.Host, 0.05);
        }
    }

    /// <summary>What the start-up scene does with the services: initialise, then sign in.</summary>
    private sealed class StartUpSignIn : Component
    {
        /// <summary>
        /// Null until the services have been initialised, then the sign-in task, which may still be
        /// running. Tests read it to see whether this side finished without an exception.
        /// </summary>
        public Task? SignIn { get; private set; }

        protected override void Start() => StartRoutine(Run());

        private System.Collections.IEnumerator Run()
        {
            // Holds the routine until initialisation is complete, since signing in comes after it.
            // The sign-in itself is only started, and the routine ends without waiting for it.
            yield return new ZekBall.Platform.Timing.WaitTask(Host.Services.InitializeAsync());
            SignIn = Host.Services.Authentication.SignInAnonymouslyAsync();
        }
    }
}
