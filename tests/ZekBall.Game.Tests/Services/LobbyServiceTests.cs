/*
 * Exercises the lobby service end to end, from the game client through HTTP to a real backend:
 * visibility of data, queries, permissions, limits, expiry, tokens and restarts. Each test starts
 * its own ServicesFixture, so lobbies and options are not shared between tests, and signs in one
 * game host per player. The helpers below build lobbies and unwrap replies while ticking the
 * calling host, since a call's continuation runs in that host's frames. Calls that must overlap
 * are started first and awaited afterwards. RawAsync bypasses the client where a test needs a
 * token or request the client would not send.
 */
using System.Text.Json;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Services;
using static ZekBall.Game.Tests.Services.ServicesFixture;

namespace ZekBall.Game.Tests.Services;

public sealed class LobbyServiceTests
{
    /// <summary>
    /// Default data for created lobbies. Port and IP are visible to members alone, the other three
    /// to everyone, and each entry has an index slot of its own. Tests rely on these values: City
    /// in S3 is what the queries filter on, and MatchFormat already occupies S1.
    /// </summary>
    private static readonly Dictionary<string, DataObject> MatchData = new()
    {
        ["MatchFormat"] = new DataObject(DataVisibility.Public, "PvP race", DataIndex.S1),
        ["Port"] = new DataObject(DataVisibility.Member, "7777", DataIndex.S2),
        ["City"] = new DataObject(DataVisibility.Public, "Moscow", DataIndex.S3),
        ["IP"] = new DataObject(DataVisibility.Member, "203.0.113.5", DataIndex.S4),
        ["Cost"] = new DataObject(DataVisibility.Public, "10", DataIndex.S5),
    };

    private static LobbyService Lobbies(GameHost host) => host.Services.Lobbies;

    private static string Id(GameHost host) => host.Services.Authentication.PlayerId;

    /// <summary>
    /// Creates the lobby with the caller as its first player, so a lobby for 3 starts with 2 free
    /// slots. Leaving data out gives MatchData; the creator's PlayerName is "Server", visible to
    /// members.
    /// </summary>
    private static Lobby Create(GameHost host, string name, int maxPlayers, Dictionary<string, DataObject>? data = null, bool isPrivate = false) =>
        Result(host, Lobbies(host).CreateLobbyAsync(name, maxPlayers, new CreateLobbyOptions
        {
            IsPrivate = isPrivate,
            Player = new LobbyPlayer { Data = { ["PlayerName"] = new DataObject(DataVisibility.Member, "Server") } },
            Data = data ?? MatchData,
        }));

    private static Lobby Join(GameHost host, string lobbyId, string name = "Alice") =>
        Result(host, Lobbies(host).JoinLobbyByIdAsync(lobbyId, new JoinLobbyByIdOptions
        {
            Player = new LobbyPlayer { Data = { ["PlayerName"] = new DataObject(DataVisibility.Member, name) } },
        }));

    /// <summary>
    /// Ends the call and returns its error. It fails the test if the call succeeds or throws any
    /// type other than LobbyServiceException itself.
    /// </summary>
    private static LobbyServiceException Refused(GameHost host, Task call) => Failure<LobbyServiceException>(host, call);

    /// <summary>
    /// Returns the lobby names in the order the service sent them, without sorting, so callers can
    /// check ordering as well as content. It reads a single page.
    /// </summary>
    private static List<string> Names(GameHost host, QueryLobbiesOptions query)
    {
        var names = new List<string>();
        foreach (var lobby in Result(host, Lobbies(host).QueryLobbiesAsync(query)).Results)
        {
            names.Add(lobby.Name);
        }

        return names;
    }

    [Fact]
    public async Task Member_data_is_seen_by_members_only_never_in_a_query_or_by_an_outsider()
    {
        await using var services = await StartAsync();
        var server = services.SignedIn("server");
        var outsider = services.SignedIn("outsider");
        var player = services.SignedIn("player");
        var created = Create(server, "Lobby1", 3);
        Assert.Equal(2, created.AvailableSlots);
        Assert.Equal(Id(server), created.HostId);
        Assert.Equal("7777", created.Data["Port"].Value);

        // Assert.Single also proves there is one lobby in the list before its data is compared.
        var listed = Assert.Single(Result(outsider, Lobbies(outsider).QueryLobbiesAsync()).Results);
        var seen = Result(outsider, Lobbies(outsider).GetLobbyAsync(created.Id));
        foreach (var lobby in new[] { listed, seen })
        {
            // The two member entries, Port and IP, must be missing by key and not just blanked.
            // Sorting by ordinal makes the comparison independent of dictionary order.
            Assert.Equal(["City", "Cost", "MatchFormat"], lobby.Data.Keys.Order(StringComparer.Ordinal));
            // An outsider still sees that one player is present, but not the PlayerName, which is
            // member data.
            Assert.Empty(Assert.Single(lobby.Players).Data);
        }

        // The same data is now readable because the caller has become a member, and the index slot
        // comes back with the value. Two of three places are taken, which leaves one.
        var joined = Join(player, created.Id);
        Assert.Equal("203.0.113.5", joined.Data["IP"].Value);
        Assert.Equal(DataIndex.S4, joined.Data["IP"].Index);
        Assert.Equal(["Server", "Alice"], joined.Players.Select(p => p.Data["PlayerName"].Value));
        Assert.Equal(1, joined.AvailableSlots);

        // Searching the whole serialized reply catches a leak in any serialized property, not just
        // in Data. It runs after the join so that "Alice" exists to be leaked.
        var raw = Result(outsider, Lobbies(outsider).QueryLobbiesAsync());
        Assert.DoesNotContain("203.0.113.5", JsonSerializer.Serialize(raw));
        Assert.DoesNotContain("Alice", JsonSerializer.Serialize(raw));
    }

    [Fact]
    public async Task Queries_filter_on_slots_and_indexed_data_and_order_as_asked()
    {
        await using var services = await StartAsync();
        var host = services.SignedIn("server");
        var client = services.SignedIn("client");
        // The set is built so each filter separates something: Lobby_9 and Lobby_10 have 2 free
        // slots in Moscow, Lobby_2 has 4 in Kazan, Lobby_1 is full, and Hidden is private and must
        // not appear in any result.
        Create(host, "Lobby_9", 3);
        Create(host, "Lobby_10", 3);
        Create(host, "Lobby_2", 5, new Dictionary<string, DataObject> { ["City"] = new(DataVisibility.Public, "Kazan", DataIndex.S3) });
        var full = Create(host, "Lobby_1", 2);
        // The creator holds one of the two places, so this join brings Lobby_1 to 0 free slots.
        Join(client, full.Id);
        Create(host, "Hidden", 3, isPrivate: true);

        // Both filters must hold: slots above 0 drops Lobby_1, and Moscow drops Lobby_2. The first
        // argument of an order is true for ascending. Names compare as text, so "Lobby_10" comes
        // before "Lobby_9" because '1' sorts before '9'.
        var cityQuery = new QueryLobbiesOptions
        {
            Filters = [new(QueryField.AvailableSlots, "0", QueryOperator.GT), new(QueryField.S3, "Moscow", QueryOperator.EQ)],
            Order = [new(true, QueryField.Name)],
        };
        Assert.Equal(["Lobby_10", "Lobby_9"], Names(client, cityQuery));

        // Expected lists follow from the lobbies above. For example, ordering by free slots
        // descending gives 4, 2, 2, 0, and the name breaks the tie between Lobby_10 and Lobby_9.
        // In the last case the sorted names are 1, 10, 2, 9, so skipping one and taking two leaves
        // 10 and 2. Cases without an order expect at most one lobby, so they do not depend on a
        // default order.
        var cases = new (QueryLobbiesOptions Query, string[] Names)[]
        {
            (new() { Order = [new(false, QueryField.Name)] }, ["Lobby_9", "Lobby_2", "Lobby_10", "Lobby_1"]),
            (new() { Filters = [new(QueryField.MaxPlayers, "3", QueryOperator.GE)], Order = [new(true, QueryField.Name)] }, ["Lobby_10", "Lobby_2", "Lobby_9"]),
            (new() { Filters = [new(QueryField.MaxPlayers, "3", QueryOperator.LT)] }, ["Lobby_1"]),
            (new() { Filters = [new(QueryField.S3, "Moscow", QueryOperator.NE)] }, ["Lobby_2"]),
            (new() { Filters = [new(QueryField.Name, "Lobby_2", QueryOperator.LE)], Order = [new(true, QueryField.Name)] }, ["Lobby_1", "Lobby_10", "Lobby_2"]),
            (new() { Filters = [new(QueryField.AvailableSlots, "1", QueryOperator.EQ)], Order = [new(false, QueryField.MaxPlayers), new(true, QueryField.Name)] }, []),
            (new() { Order = [new(false, QueryField.AvailableSlots), new(true, QueryField.Name)] }, ["Lobby_2", "Lobby_10", "Lobby_9", "Lobby_1"]),
            (new() { Order = [new(true, QueryField.Name)], Count = 2, Skip = 1 }, ["Lobby_10", "Lobby_2"]),
        };
        foreach (var (query, names) in cases)
        {
            Assert.Equal(names, Names(client, query));
        }
    }

    [Fact]
    public async Task A_page_holds_25_lobbies_unless_asked_for_more_and_never_more_than_100()
    {
        await using var services = await StartAsync();
        var host = services.SignedIn("server");
        // Thirty lies between the default page of 25 and the maximum of 100, so the first query is
        // cut by the default and the second returns them all.
        for (var i = 0; i < 30; i++)
        {
            Create(host, "L" + i, 2);
        }

        Assert.Equal(25, Names(host, new QueryLobbiesOptions()).Count);
        Assert.Equal(30, Names(host, new QueryLobbiesOptions { Count = 100 }).Count);
        // A count of 101 is an error and is not lowered to 100.
        Assert.Equal(LobbyExceptionReason.ValidationError, Refused(host, Lobbies(host).QueryLobbiesAsync(new QueryLobbiesOptions { Count = 101 })).Reason);
    }

    [Fact]
    public async Task Only_the_host_deletes_or_changes_the_lobby_and_players_touch_only_their_own_entry()
    {
        await using var services = await StartAsync();
        var server = services.SignedIn("server");
        var alice = services.SignedIn("alice");
        var bob = services.SignedIn("bob");
        var lobby = Create(server, "Lobby1", 4);
        Join(alice, lobby.Id, "Alice");
        Join(bob, lobby.Id, "Bob");
        // Shared by the refused attempts and by Alice's own update, so what differs between them
        // is who asks and whose entry is named.
        var ready = new UpdatePlayerOptions { Data = { ["Ready"] = new DataObject(DataVisibility.Member, "True") } };

        Assert.Equal(LobbyExceptionReason.Forbidden, Refused(alice, Lobbies(alice).DeleteLobbyAsync(lobby.Id)).Reason);
        Assert.Equal(LobbyExceptionReason.Forbidden, Refused(alice, Lobbies(alice).UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions { Name = "Mine" })).Reason);
        Assert.Equal(LobbyExceptionReason.Forbidden, Refused(alice, Lobbies(alice).SendHeartbeatPingAsync(lobby.Id)).Reason);
        Assert.Equal(LobbyExceptionReason.Forbidden, Refused(alice, Lobbies(alice).UpdatePlayerAsync(lobby.Id, Id(bob), ready)).Reason);
        // Being host gives no right to edit another player's entry, although the host may remove
        // that player, as shown further down.
        Assert.Equal(LobbyExceptionReason.Forbidden, Refused(server, Lobbies(server).UpdatePlayerAsync(lobby.Id, Id(bob), ready)).Reason);
        Assert.Equal(LobbyExceptionReason.Forbidden, Refused(alice, Lobbies(alice).RemovePlayerAsync(lobby.Id, Id(bob))).Reason);

        // An update merges into the entry: Ready is added and the PlayerName given on joining
        // stays.
        var updated = Result(alice, Lobbies(alice).UpdatePlayerAsync(lobby.Id, Id(alice), ready));
        var entry = updated.Players.Single(p => p.Id == Id(alice)).Data;
        Assert.Equal("True", entry["Ready"].Value);
        Assert.Equal("Alice", entry["PlayerName"].Value);

        // Lobby data merges by key too: a value replaces the old entry, and null removes the key.
        // Here Cost goes from 10 to 20 and IP disappears.
        var renamed = Result(server, Lobbies(server).UpdateLobbyAsync(lobby.Id, new UpdateLobbyOptions
        {
            Name = "Renamed",
            Data = { ["Cost"] = new DataObject(DataVisibility.Public, "20", DataIndex.S5), ["IP"] = null },
        }));
        Assert.Equal("Renamed", renamed.Name);
        Assert.Equal("20", renamed.Data["Cost"].Value);
        Assert.False(renamed.Data.ContainsKey("IP"));

        // The two permitted ways out: the host removes Bob, and Alice removes herself. Await does
        // not throw on a failed call, so the player list read next is what proves both removals
        // worked.
        Await(server, Lobbies(server).RemovePlayerAsync(lobby.Id, Id(bob)));
        Await(alice, Lobbies(alice).RemovePlayerAsync(lobby.Id, Id(alice)));
        var left = Result(server, Lobbies(server).GetLobbyAsync(lobby.Id));
        Assert.Equal([Id(server)], left.Players.Select(p => p.Id));
        // Alice has already left, so the same request now reports a missing player instead of a
        // permission error.
        Assert.Equal(LobbyExceptionReason.PlayerNotFound, Refused(alice, Lobbies(alice).RemovePlayerAsync(lobby.Id, Id(alice))).Reason);

        Await(server, Lobbies(server).DeleteLobbyAsync(lobby.Id));
        Assert.Equal(LobbyExceptionReason.LobbyNotFound, Refused(server, Lobbies(server).GetLobbyAsync(lobby.Id)).Reason);
    }

    [Fact]
    public async Task Twenty_players_racing_for_the_last_slot_let_exactly_one_in()
    {
        await using var services = await StartAsync();
        var server = services.SignedIn("server");
        // The host takes one of the two places, leaving a single slot to compete for.
        var lobby = Create(server, "Lobby1", 2);
        var players = Enumerable.Range(0, 20).Select(i => services.SignedIn("player" + i)).ToList();

        // ToList starts all the joins before any is awaited, so they overlap. It also fixes the
        // tasks: enumerating a lazy query again would send new join requests.
        var joins = players.Select(p => Lobbies(p).JoinLobbyByIdAsync(lobby.Id)).ToList();
        for (var i = 0; i < players.Count; i++)
        {
            // Each task needs its own host ticked to finish. Await returns without throwing when a
            // join fails, so the losers can be examined below.
            Await(players[i], joins[i]);
        }

        Assert.Equal(1, joins.Count(j => j.IsCompletedSuccessfully));
        // A task wraps its error in an AggregateException, hence InnerException. Losing the race
        // must read as a full lobby and not as some other failure.
        Assert.All(joins.Where(j => j.IsFaulted), j => Assert.Equal(LobbyExceptionReason.LobbyFull, ((LobbyServiceException)j.Exception!.InnerException!).Reason));
        // Asked of the service itself, to show that the stored lobby was not overfilled whatever
        // the joiners were told.
        var after = Result(server, Lobbies(server).GetLobbyAsync(lobby.Id));
        Assert.Equal(2, after.Players.Count);
        Assert.Equal(0, after.AvailableSlots);
    }

    [Fact]
    public async Task Joining_the_same_lobby_twice_is_refused_and_changes_nothing()
    {
        await using var services = await StartAsync();
        var server = services.SignedIn("server");
        var player = services.SignedIn("player");
        var lobby = Create(server, "Lobby1", 4);
        Join(player, lobby.Id);

        var error = Refused(player, Lobbies(player).JoinLobbyByIdAsync(lobby.Id));

        Assert.Equal(LobbyExceptionReason.AlreadyMember, error.Reason);
        Assert.Equal(409, error.Status);
        // Four places less the host and one player leaves 2; a second entry for the same player
        // would leave 1.
        Assert.Equal(2, Result(server, Lobbies(server).GetLobbyAsync(lobby.Id)).AvailableSlots);
    }

    [Fact]
    public async Task A_lobby_without_heartbeats_is_no_longer_listed_and_expires()
    {
        // Heartbeats come far more often than the expiry, so a slow call on a busy machine never lets the kept
        // lobby lapse; they go on by the clock until the other one is past its expiry.
        const double expirySeconds = 3;
        await using var services = await StartAsync(options => options.LobbyExpirySeconds = expirySeconds);
        var server = services.SignedIn("server");
        var client = services.SignedIn("client");
        var kept = Create(server, "Kept", 3);
        var dropped = Create(server, "Dropped", 3);
        // Started after Dropped was created, so the measured time is never more than the lobby's
        // real age. Once the loop ends at 3.3 s, Dropped is past its 3 s expiry.
        var sinceDropped = System.Diagnostics.Stopwatch.StartNew();

        while (sinceDropped.Elapsed < TimeSpan.FromSeconds(expirySeconds + 0.3))
        {
            Thread.Sleep(300);
            Await(server, Lobbies(server).SendHeartbeatPingAsync(kept.Id));
        }

        Assert.Equal(["Kept"], Names(client, new QueryLobbiesOptions()));
        // An expired lobby is gone for every kind of call tried here, the host's own included, and
        // a late heartbeat does not bring it back.
        Assert.Equal(LobbyExceptionReason.LobbyNotFound, Refused(client, Lobbies(client).JoinLobbyByIdAsync(dropped.Id)).Reason);
        Assert.Equal(LobbyExceptionReason.LobbyNotFound, Refused(server, Lobbies(server).SendHeartbeatPingAsync(dropped.Id)).Reason);
        Assert.Equal(LobbyExceptionReason.LobbyNotFound, Refused(server, Lobbies(server).GetLobbyAsync(dropped.Id)).Reason);
    }

    [Fact]
    public async Task A_query_asked_again_sees_every_change_and_expiry_since_the_last_answer()
    {
        // Long enough that the lobbies outlive the calls before the last wait on a busy machine.
        const double expirySeconds = 6;
        await using var services = await StartAsync(options => options.LobbyExpirySeconds = expirySeconds);
        var host = services.SignedIn("server");
        var client = services.SignedIn("client");
        // The same query object is sent before and after each change, so a stale answer would show
        // up as an outdated list.
        var open = new QueryLobbiesOptions { Filters = [new(QueryField.AvailableSlots, "0", QueryOperator.GT)], Order = [new(true, QueryField.Name)] };
        var first = Create(host, "A", 2);
        Create(host, "B", 2);
        Assert.Equal(["A", "B"], Names(client, open));

        // This takes the second of two places in A, so A no longer passes the filter on free
        // slots.
        Join(client, first.Id);
        Assert.Equal(["B"], Names(client, open));
        Result(host, Lobbies(host).UpdateLobbyAsync(first.Id, new UpdateLobbyOptions { Name = "A2" }));
        // The renamed lobby is full and would be hidden by the earlier query, so this one has no
        // filter.
        Assert.Equal(["A2", "B"], Names(client, new QueryLobbiesOptions { Order = [new(true, QueryField.Name)] }));

        // No write in between: only the clock makes the listed lobbies go.
        Thread.Sleep(TimeSpan.FromSeconds(expirySeconds + 0.2));
        Assert.Empty(Names(client, open));
    }

    /// <summary>
    /// Each row breaks one rule and keeps ordinary values elsewhere, so a refusal points at that
    /// rule: name too long or blank, size of 0 or 101, key too long or containing a space, value
    /// too long.
    /// </summary>
    public static TheoryData<string, int, string, string> TooLong => new()
    {
        { new string('n', 65), 3, "Key", "v" },
        { " ", 3, "Key", "v" },
        { "Lobby", 0, "Key", "v" },
        { "Lobby", 101, "Key", "v" },
        { "Lobby", 3, new string('k', 33), "v" },
        { "Lobby", 3, "bad key", "v" },
        { "Lobby", 3, "Key", new string('v', 513) },
    };

    [Theory]
    [MemberData(nameof(TooLong))]
    public async Task Names_keys_values_and_sizes_past_their_limits_are_refused_not_cut(string name, int maxPlayers, string key, string value)
    {
        await using var services = await StartAsync();
        var host = services.SignedIn("server");

        // Calls the service directly because the Create helper expects success and sets its own
        // player data.
        var error = Refused(host, Lobbies(host).CreateLobbyAsync(name, maxPlayers, new CreateLobbyOptions
        {
            Data = { [key] = new DataObject(DataVisibility.Public, value) },
        }));

        Assert.Equal(LobbyExceptionReason.ValidationError, error.Reason);
        Assert.Equal(400, error.Status);
        // A refused request must not leave a lobby behind, not even one with shortened values.
        Assert.Empty(Names(host, new QueryLobbiesOptions()));
    }

    [Fact]
    public async Task Too_many_entries_or_a_slot_used_twice_is_refused()
    {
        await using var services = await StartAsync();
        var host = services.SignedIn("server");
        var many = new CreateLobbyOptions();
        // The 21 keys are distinct and have no index slot, so their number is what gets refused.
        for (var i = 0; i < 21; i++)
        {
            many.Data["K" + i] = new DataObject(DataVisibility.Public, "v");
        }

        // Different keys that both claim slot S1 within a single request.
        var twice = new CreateLobbyOptions
        {
            Data = { ["A"] = new(DataVisibility.Public, "a", DataIndex.S1), ["B"] = new(DataVisibility.Public, "b", DataIndex.S1) },
        };

        Assert.Equal(LobbyExceptionReason.ValidationError, Refused(host, Lobbies(host).CreateLobbyAsync("L", 2, many)).Reason);
        Assert.Equal(LobbyExceptionReason.ValidationError, Refused(host, Lobbies(host).CreateLobbyAsync("L", 2, twice)).Reason);
        var lobby = Create(host, "L", 2);
        // The clash is with stored data this time: MatchFormat from MatchData holds S1, and the
        // update adds another key for the same slot without freeing it.
        var clash = new UpdateLobbyOptions { Data = { ["Other"] = new DataObject(DataVisibility.Public, "x", DataIndex.S1) } };
        Assert.Equal(LobbyExceptionReason.ValidationError, Refused(host, Lobbies(host).UpdateLobbyAsync(lobby.Id, clash)).Reason);
    }

    [Fact]
    public async Task A_player_past_the_rate_limit_gets_429_with_retry_after()
    {
        await using var services = await StartAsync(options =>
        {
            // These replace the fixture's high limits, because the fixture applies a test's
            // options after its own.
            options.PlayerRequestsPerSecond = 2;
            options.PlayerRequestBurst = 2;
        });
        var host = services.SignedIn("server");
        // ToList sends all four calls before waiting for any. Awaiting them one by one would give
        // the allowance time to refill.
        var calls = Enumerable.Range(0, 4).Select(_ => Lobbies(host).QueryLobbiesAsync()).ToList();
        foreach (var call in calls)
        {
            Await(host, call);
        }

        var limited = calls.Where(c => c.IsFaulted).Select(c => (LobbyServiceException)c.Exception!.InnerException!).ToList();
        // The number refused is left open, since at 2 requests per second the allowance may partly
        // refill while the calls arrive.
        Assert.NotEmpty(limited);
        Assert.All(limited, e =>
        {
            Assert.Equal(LobbyExceptionReason.RateLimited, e.Reason);
            Assert.Equal(429, e.Status);
            Assert.InRange(e.RetryAfterSeconds, 1, 5);
        });
    }

    [Fact]
    public async Task An_expired_token_is_refused_by_the_service_and_renewed_by_the_client_on_its_own()
    {
        // Long enough that a renewed token is still good when the retried call reaches the service on a busy
        // machine; the waits below outlast it.
        const int lifetimeSeconds = 5;
        var pastLifetime = TimeSpan.FromSeconds(lifetimeSeconds + 0.3);
        await using var services = await StartAsync(options => options.AccessTokenSeconds = lifetimeSeconds);
        var host = services.SignedIn("server");
        var id = Id(host);
        // Signs in without the client to obtain a token that nothing renews. The client's own
        // token would be replaced before the refusal could be seen.
        var (_, body, _) = await services.RawAsync(HttpMethod.Post, "/services/auth/anonymous", body: "{\"secret\":\"" + new string('s', 43) + "\"}");
        var oldToken = JsonDocument.Parse(body).RootElement.GetProperty("accessToken").GetString();
        var signedIn = 0;
        // Attached after the first sign-in, so it counts just the events raised by later renewals;
        // the test expects none.
        host.Services.Authentication.SignedIn += () => signedIn++;

        Thread.Sleep(pastLifetime);
        var (status, problem, _) = await services.RawAsync(HttpMethod.Post, "/services/lobbies/query", oldToken, "{}");
        Assert.Equal(401, status);
        Assert.Equal("token_expired", JsonDocument.Parse(problem).RootElement.GetProperty("kind").GetString());

        // The host's own token has also outlived its lifetime by now, so this succeeds only if the
        // client renews it. The second wait and call show that a renewed token can be renewed in
        // turn.
        var lobby = Create(host, "Lobby1", 2);
        Thread.Sleep(pastLifetime);
        Assert.Equal(lobby.Id, Result(host, Lobbies(host).GetLobbyAsync(lobby.Id)).Id);
        // Renewal must keep the same player: a new identity would no longer be the lobby's host or
        // member.
        Assert.Equal(id, Id(host));
        Assert.True(host.Services.Authentication.IsSignedIn);
        Assert.Equal(0, signedIn);
    }

    [Fact]
    public async Task Every_lobby_call_needs_a_valid_token()
    {
        await using var services = await StartAsync();
        var server = services.SignedIn("server");
        var lobby = Create(server, "Lobby1", 2);
        // The paths use a real lobby and a real member, so a 401 cannot be mistaken for a missing
        // target.
        var calls = new (HttpMethod Method, string Path)[]
        {
            (HttpMethod.Post, "/services/lobbies"), (HttpMethod.Post, "/services/lobbies/query"), (HttpMethod.Get, "/services/lobbies/" + lobby.Id),
            (HttpMethod.Patch, "/services/lobbies/" + lobby.Id), (HttpMethod.Delete, "/services/lobbies/" + lobby.Id),
            (HttpMethod.Post, "/services/lobbies/" + lobby.Id + "/heartbeat"), (HttpMethod.Post, "/services/lobbies/" + lobby.Id + "/join"),
            (HttpMethod.Delete, "/services/lobbies/" + lobby.Id + "/players/" + Id(server)),
            (HttpMethod.Patch, "/services/lobbies/" + lobby.Id + "/players/" + Id(server)),
            (HttpMethod.Post, "/services/lobbies/" + lobby.Id + "/tickets/verify"),
        };
        foreach (var (method, path) in calls)
        {
            // Three ways to fail: no Authorization header at all, a token the service does not
            // know, and one with characters that do not belong in a token. All must give the same
            // status and kind.
            foreach (var token in new string?[] { null, "unknown0token", "bad token!" })
            {
                var (status, body, _) = await services.RawAsync(method, path, token, "{}");
                Assert.True(status == 401, method + " " + path + " gave " + status);
                Assert.Equal("unauthorized", JsonDocument.Parse(body).RootElement.GetProperty("kind").GetString());
            }
        }

        // The list included deleting this lobby and its player, so finding it intact shows the
        // refused calls had no effect.
        Assert.Equal(lobby.Id, Result(server, Lobbies(server).GetLobbyAsync(lobby.Id)).Id);
    }

    [Fact]
    public async Task Lobbies_members_and_tokens_outlive_a_restart_of_the_service()
    {
        await using var services = await StartAsync();
        var server = services.SignedIn("server");
        var player = services.SignedIn("player");
        var lobby = Create(server, "Lobby1", 3);
        Join(player, lobby.Id);

        // The backend returns on the same port and database, so the signed-in hosts keep their
        // address and tokens. Nobody signs in again before the next calls.
        await services.RestartBackendAsync();

        Await(server, Lobbies(server).SendHeartbeatPingAsync(lobby.Id));
        var after = Result(player, Lobbies(player).GetLobbyAsync(lobby.Id));
        // Members keep their order, host first. Port is member data, so reading it shows the
        // player is still recognised as a member.
        Assert.Equal([Id(server), Id(player)], after.Players.Select(p => p.Id));
        Assert.Equal("7777", after.Data["Port"].Value);
        // A new player can sign in after the restart and finds the old lobby through a query.
        Assert.Equal(["Lobby1"], Names(services.SignedIn("newcomer"), new QueryLobbiesOptions()));
    }
}
