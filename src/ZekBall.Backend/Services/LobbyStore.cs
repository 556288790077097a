/*
 * Runs the lobby calls against SQLite and hands out views cut down to what the caller may see.
 * Writes are callbacks given to the database's WriteAsync; those that can alter a query's answer
 * go through Changing, which raises _version so that cached pages go stale. A lobby is loaded by
 * Read, which fetches its row and then its members and treats an expired one as absent. Expiry
 * compares heartbeat_at with FreshAfter, and those sums take stored times as milliseconds.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using ZekBall.Backend.Options;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Services;

/// <summary>
/// Lobbies, members and join tickets in SQLite. Every change goes through the database's one writer, so a
/// check and the write it guards (a free slot, the host, membership) cannot interleave with another call;
/// ownership sits in the statements' WHERE. A lobby whose heartbeat is older than the expiry is gone for
/// every call at once and is deleted by the next write.
/// </summary>
internal sealed class LobbyStore
{
    /// <summary>
    /// At this size the whole page cache is emptied rather than the oldest page dropped.
    /// </summary>
    private const int MaxCachedPages = 1_024;

    /// <summary>
    /// ReadLobbyColumns reads these by position, so a change in order or number must be made there
    /// too. The columns s1 to s5 are left out because they only repeat values held in data.
    /// </summary>
    private const string LobbyColumns = "id, name, host_id, max_players, player_count, is_private, data, created_at, updated_at, heartbeat_at";

    /// <summary>
    /// Used for the stored data columns as well as for query replies, so a change here also affects
    /// how existing rows are read. The web defaults write property names in camel case but leave
    /// dictionary keys as they are.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    private readonly BackendDatabase _database;
    private readonly ServicesOptions _options;
    private readonly TimeProvider _time;
    /// <summary>
    /// Finished replies by KeyOf text, each with the version and the time limit it was made under.
    /// </summary>
    private readonly ConcurrentDictionary<string, CachedPage> _pages = new(StringComparer.Ordinal);
    /// <summary>
    /// Raised by Changing and read without a lock by QueryJson, hence the Interlocked calls. A new
    /// kind of write that can alter a query's answer has to go through Changing, or old pages stay
    /// in use.
    /// </summary>
    private long _version;

    /// <summary>
    /// The schema call sits here so that it has run before any method reaches the svc_ tables.
    /// </summary>
    public LobbyStore(BackendDatabase database, BackendOptions options, TimeProvider time)
    {
        _database = database;
        _options = options.Services;
        _time = time;
        ServicesSchema.Create(database);
    }

    /// <summary>
    /// Reads the clock anew each time. Methods that store one moment in several places take it once
    /// into a local.
    /// </summary>
    private long Now => Clock.ToStored(_time.GetUtcNow());

    /// <summary>
    /// A lobby is open while its heartbeat is later than this. With an expiry of 30 seconds and Now
    /// at 100000 the bound is 70000: a heartbeat of 70000 is expired and 70001 is open. A zero or
    /// negative setting counts as 0.1 seconds.
    /// </summary>
    private long FreshAfter => Now - (long)(Math.Max(0.1, _options.LobbyExpirySeconds) * 1000);

    /// <summary>
    /// The host becomes the first member in the same write, so a lobby does not exist without one.
    /// </summary>
    public Task<LobbyResult> CreateAsync(string hostId, NewLobby lobby, CancellationToken cancellationToken) =>
        Changing((connection, transaction) =>
        {
            var now = Now;
            RemoveExpired(connection, transaction);
            var id = ServiceIds.NewId();
            // player_count starts at 1 for the host's own row, added just below. The three times
            // share one value, and s1 to s5 copy the entries that claim a slot so that filters can
            // compare them as columns.
            Sql.Execute(connection,
                "INSERT INTO svc_lobbies (id, name, host_id, max_players, player_count, is_private, data, s1, s2, s3, s4, s5, created_at, updated_at, heartbeat_at) "
                + "VALUES ($id, $name, $host, $max, 1, $private, $data, $s1, $s2, $s3, $s4, $s5, $now, $now, $now)",
                transaction, ("$id", id), ("$name", lobby.Name), ("$host", hostId), ("$max", lobby.MaxPlayers), ("$private", lobby.IsPrivate ? 1 : 0),
                ("$data", Write(lobby.Data)), ("$s1", Slot(lobby.Data, "S1")), ("$s2", Slot(lobby.Data, "S2")), ("$s3", Slot(lobby.Data, "S3")),
                ("$s4", Slot(lobby.Data, "S4")), ("$s5", Slot(lobby.Data, "S5")), ("$now", now));
            AddMember(connection, transaction, id, hostId, lobby.HostData, now);
            // Read back inside the transaction, which sees the rows just written. The heartbeat
            // was set a moment ago, so the lobby counts as open.
            return new LobbyResult(LobbyOutcome.Done, View(Read(connection, transaction, id)!, hostId));
        }, cancellationToken);

    /// <summary>The lobby as <paramref name="playerId"/> may see it; a private lobby is missing to non-members.</summary>
    public LobbyResult Get(string lobbyId, string playerId)
    {
        using var connection = _database.OpenReader();
        var row = Read(connection, null, lobbyId);
        // Read already gives null for an expired lobby, so unknown, expired and hidden lobbies all
        // end in the same result.
        return row is null || (row.IsPrivate && !row.HasMember(playerId)) ? LobbyResult.Missing : new LobbyResult(LobbyOutcome.Done, View(row, playerId));
    }

    /// <summary>
    /// The reply to <paramref name="query"/> as JSON. Every client of a city asks the same question, so answers
    /// are kept until a change to any lobby (every write but a heartbeat moves the version on, after its commit)
    /// or until the first listed lobby would expire, whichever comes first.
    /// </summary>
    public byte[] QueryJson(LobbyQuery query)
    {
        // With the cache off the query runs on each call and the expiry it reports is not needed.
        if (!_options.QueryCache)
        {
            return JsonSerializer.SerializeToUtf8Bytes(new LobbyPage(Query(query, out _)), Json);
        }

        var key = KeyOf(query);
        // Taken before the query, not after. If a change moves the version from 7 to 8 while the
        // query runs, the page is stored under 7 and the next call runs the query again; taken
        // afterwards, old rows could pass as version 8.
        var version = Interlocked.Read(ref _version);
        var now = Now;
        // The strict comparison matches the queries: at ValidUntil the first listed lobby has just
        // reached its expiry.
        if (_pages.TryGetValue(key, out var cached) && cached.Version == version && now < cached.ValidUntil)
        {
            // The same array goes to each caller that hits this page, so it must not be written
            // to.
            return cached.Json;
        }

        var json = JsonSerializer.SerializeToUtf8Bytes(new LobbyPage(Query(query, out var firstExpiry)), Json);
        // Losing the pages costs only repeated queries. The test and the clear are not one step,
        // so parallel calls may pass the limit by a few.
        if (_pages.Count >= MaxCachedPages)
        {
            _pages.Clear();
        }

        _pages[key] = new CachedPage(version, firstExpiry, json);
        return json;
    }

    /// <summary>Open public lobbies that pass every filter, in the asked order (then by id), public view only.</summary>
    private List<LobbyView> Query(LobbyQuery query, out long firstExpiry)
    {
        // Builds the statement piece by piece; conditions are joined with AND, so a filter can
        // only narrow the open public lobbies.
        var sql = new StringBuilder("SELECT ").Append(LobbyColumns).Append(" FROM svc_lobbies WHERE is_private = 0 AND heartbeat_at > $fresh");
        var parameters = new List<(string, object?)> { ("$fresh", FreshAfter) };
        for (var i = 0; i < query.Filters.Count; i++)
        {
            // Column and operator come from fixed tables, never from the request; the value is a parameter.
            var filter = query.Filters[i];
            // Numbered by position, so two filters on one field, such as a lower and an upper
            // bound, become $f0 and $f1 and do not clash.
            var name = "$f" + i.ToString(CultureInfo.InvariantCulture);
            sql.Append(" AND ").Append(filter.Column).Append(' ').Append(filter.Operator).Append(' ').Append(name);
            parameters.Add((name, filter.Value));
        }

        // Each sort key ends in a comma that the closing id completes, so the clause is also valid
        // with no keys. The id settles ties, without which rows could move between pages.
        sql.Append(" ORDER BY ");
        foreach (var order in query.Order)
        {
            sql.Append(order.Column).Append(order.Ascending ? " ASC, " : " DESC, ");
        }

        sql.Append("id ASC LIMIT $count OFFSET $skip");
        parameters.Add(("$count", query.Count));
        parameters.Add(("$skip", query.Skip));

        using var connection = _database.OpenReader();
        // The rows are collected and the reader closed before the members are fetched over the
        // same connection.
        var rows = new List<LobbyRow>();
        using (var reader = Sql.Reader(connection, sql.ToString(), null, [.. parameters]))
        {
            while (reader.Reader.Read())
            {
                rows.Add(ReadLobbyColumns(reader.Reader));
            }
        }

        ReadMembers(connection, null, rows);
        var views = new List<LobbyView>(rows.Count);
        // Must be worked out as in FreshAfter, floor included, or a cached page could outlast the
        // lobbies on it.
        var expiry = (long)(Math.Max(0.1, _options.LobbyExpirySeconds) * 1000);
        // Stays at the maximum when nothing is listed, so an empty page is dropped only by a
        // version change.
        firstExpiry = long.MaxValue;
        foreach (var row in rows)
        {
            // No viewer means public entries only, so the reply does not depend on who asks and
            // can be shared through the cache.
            views.Add(View(row, viewer: null));
            // Heartbeats of 5000 and 3000 with an expiry of 30000 give 33000, the earliest end.
            firstExpiry = Math.Min(firstExpiry, row.HeartbeatAt + expiry);
        }

        return views;
    }

    /// <summary>
    /// Claims a slot, adds the member and issues a ticket in one write. The ticket is null unless
    /// the outcome is Done.
    /// </summary>
    public Task<(LobbyResult Result, JoinTicket? Ticket)> JoinAsync(string lobbyId, string playerId, Dictionary<string, DataEntry> data, CancellationToken cancellationToken) =>
        Changing<(LobbyResult, JoinTicket?)>((connection, transaction) =>
        {
            var now = Now;
            var row = Read(connection, transaction, lobbyId);
            if (row is null)
            {
                return (LobbyResult.Missing, null);
            }

            // Comes before the slot is claimed, so a member of a full lobby hears AlreadyMember
            // rather than Full, and no second slot is counted.
            if (row.HasMember(playerId))
            {
                return (LobbyOutcome.AlreadyMember, null);
            }

            // The guard is in the statement as well: the table's CHECK would refuse an overfull lobby anyway.
            if (Sql.Execute(connection, "UPDATE svc_lobbies SET player_count = player_count + 1, updated_at = $now WHERE id = $id AND player_count < max_players",
                    transaction, ("$now", now), ("$id", lobbyId)) == 0)
            {
                return (LobbyOutcome.Full, null);
            }

            // Only reached once the update above has counted the player, as AddMember leaves
            // player_count alone.
            AddMember(connection, transaction, lobbyId, playerId, data, now);
            var ticket = IssueTicket(connection, transaction, lobbyId, playerId, now);
            // The row loaded earlier lacks the new member and count, so the lobby is read again
            // for the view.
            return (new LobbyResult(LobbyOutcome.Done, View(Read(connection, transaction, lobbyId)!, playerId)), ticket);
        }, cancellationToken);

    /// <summary>A member asks for a new ticket (the first one ran out before it connected).</summary>
    public Task<(LobbyOutcome Outcome, JoinTicket? Ticket)> TicketAsync(string lobbyId, string playerId, CancellationToken cancellationToken) =>
        _database.WriteAsync<(LobbyOutcome, JoinTicket?)>((connection, transaction) =>
        {
            // Goes straight to WriteAsync and not through Changing: tickets do not appear in query
            // replies, so cached pages may stay.
            var row = Read(connection, transaction, lobbyId);
            if (row is null)
            {
                return (LobbyOutcome.LobbyNotFound, null);
            }

            // Earlier tickets of this player are not withdrawn; they last until their own expiry.
            return row.HasMember(playerId) ? (LobbyOutcome.Done, IssueTicket(connection, transaction, lobbyId, playerId, Now)) : (LobbyOutcome.PlayerNotFound, null);
        }, cancellationToken);

    /// <summary>The host checks a ticket a connecting client showed: valid while unexpired and its player still a member.</summary>
    public (LobbyOutcome Outcome, TicketCheck? Check) VerifyTicket(string lobbyId, string callerId, string ticket)
    {
        // Only reads, so checking a ticket does not use it up and the same one can be checked
        // again.
        using var connection = _database.OpenReader();
        var row = Read(connection, null, lobbyId);
        if (row is null)
        {
            return (LobbyOutcome.LobbyNotFound, null);
        }

        if (row.HostId != callerId)
        {
            return (LobbyOutcome.NotHost, null);
        }

        // The table holds hashes, so the shown ticket is hashed to find it. The lobby id in the
        // condition makes a ticket for another lobby come out as unknown.
        using var rows = Sql.Reader(connection, "SELECT player_id, expires_at FROM svc_tickets WHERE hash = $hash AND lobby_id = $lobby", null,
            ("$hash", ServiceIds.Hash(ticket)), ("$lobby", lobbyId));
        // Done says that the check was carried out; the verdict is in the TicketCheck.
        if (!rows.Reader.Read())
        {
            return (LobbyOutcome.Done, new TicketCheck(false, "", "unknown"));
        }

        var playerId = rows.Reader.GetString(0);
        // A ticket is already expired at its exact expiry time, the same bound IssueTicket uses
        // for its clean-up. Once that clean-up has run, the ticket reads as unknown instead.
        if (rows.Reader.GetInt64(1) <= Now)
        {
            return (LobbyOutcome.Done, new TicketCheck(false, playerId, "expired"));
        }

        return row.HasMember(playerId)
            ? (LobbyOutcome.Done, new TicketCheck(true, playerId, ""))
            : (LobbyOutcome.Done, new TicketCheck(false, playerId, "not_member"));
    }

    /// <summary>A player leaves, or the host removes one. The host removing itself closes the lobby.</summary>
    public Task<LobbyOutcome> RemovePlayerAsync(string lobbyId, string callerId, string playerId, CancellationToken cancellationToken) =>
        Changing((connection, transaction) =>
        {
            var row = Read(connection, transaction, lobbyId);
            if (row is null)
            {
                return LobbyOutcome.LobbyNotFound;
            }

            // Tested before membership, so a caller who is neither the player nor the host does
            // not learn whether that player is in the lobby.
            if (callerId != playerId && callerId != row.HostId)
            {
                return LobbyOutcome.NotSelf;
            }

            if (!row.HasMember(playerId))
            {
                return LobbyOutcome.PlayerNotFound;
            }

            // The test above lets only the host itself get here with the host's id, so no other
            // member can close the lobby this way.
            if (playerId == row.HostId)
            {
                Sql.Execute(connection, "DELETE FROM svc_lobbies WHERE id = $id", transaction, ("$id", lobbyId));
                return LobbyOutcome.Done;
            }

            Sql.Execute(connection, "DELETE FROM svc_members WHERE lobby_id = $id AND player_id = $player", transaction, ("$id", lobbyId), ("$player", playerId));
            // Without this, the tickets of a removed player would become usable again if the
            // player rejoined before they expired.
            Sql.Execute(connection, "DELETE FROM svc_tickets WHERE lobby_id = $id AND player_id = $player", transaction, ("$id", lobbyId), ("$player", playerId));
            // Frees the slot. The membership test above ensures that a count is taken off only for
            // a player who had a row.
            Sql.Execute(connection, "UPDATE svc_lobbies SET player_count = player_count - 1, updated_at = $now WHERE id = $id", transaction, ("$now", Now), ("$id", lobbyId));
            return LobbyOutcome.Done;
        }, cancellationToken);

    /// <summary>
    /// The host condition is part of the DELETE, so no separate check is needed before it.
    /// </summary>
    public Task<LobbyOutcome> DeleteAsync(string lobbyId, string callerId, CancellationToken cancellationToken) =>
        Changing((connection, transaction) =>
        {
            // Runs first so that an expired lobby is reported as not found, even to its host,
            // rather than as deleted.
            RemoveExpired(connection, transaction);
            if (Sql.Execute(connection, "DELETE FROM svc_lobbies WHERE id = $id AND host_id = $host", transaction, ("$id", lobbyId), ("$host", callerId)) == 1)
            {
                return LobbyOutcome.Done;
            }

            // Nothing was deleted, so this read only decides which refusal to give.
            return Read(connection, transaction, lobbyId) is null ? LobbyOutcome.LobbyNotFound : LobbyOutcome.NotHost;
        }, cancellationToken);

    /// <summary>
    /// Moves heartbeat_at alone and leaves updated_at. It bypasses Changing, so cached pages
    /// survive; their time limit rests on the older heartbeat, which at worst means a query runs
    /// earlier than needed.
    /// </summary>
    public Task<LobbyOutcome> HeartbeatAsync(string lobbyId, string callerId, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            // The freshness condition keeps a late heartbeat from bringing an expired lobby back.
            if (Sql.Execute(connection, "UPDATE svc_lobbies SET heartbeat_at = $now WHERE id = $id AND host_id = $host AND heartbeat_at > $fresh",
                    transaction, ("$now", Now), ("$id", lobbyId), ("$host", callerId), ("$fresh", FreshAfter)) == 1)
            {
                return LobbyOutcome.Done;
            }

            return Read(connection, transaction, lobbyId) is null ? LobbyOutcome.LobbyNotFound : LobbyOutcome.NotHost;
        }, cancellationToken);

    /// <summary>The host changes name, privacy or data (merged; a null entry removes its key). Counts as a heartbeat.</summary>
    public Task<LobbyResult> UpdateLobbyAsync(string lobbyId, string callerId, LobbyChange change, CancellationToken cancellationToken) =>
        Changing((connection, transaction) =>
        {
            // Read inside the write, so the merge starts from the latest data and does not lose
            // another call's change.
            var row = Read(connection, transaction, lobbyId);
            if (row is null)
            {
                return LobbyResult.Missing;
            }

            if (row.HostId != callerId)
            {
                return LobbyOutcome.NotHost;
            }

            // Unnamed keys keep their stored entries. When merged is false the returned data
            // breaks a rule and must not be written.
            var data = Merge(row.Data, change.Data, LobbyLimits.MaxLobbyDataEntries, out var merged);
            if (!merged)
            {
                return LobbyOutcome.DataRefused;
            }

            var now = Now;
            // A null name or privacy in the change falls back to the stored one. The slots are
            // worked out again from the merged data, so a slot whose entry was removed is cleared
            // along with it.
            Sql.Execute(connection,
                "UPDATE svc_lobbies SET name = $name, is_private = $private, data = $data, s1 = $s1, s2 = $s2, s3 = $s3, s4 = $s4, s5 = $s5, "
                + "updated_at = $now, heartbeat_at = $now WHERE id = $id AND host_id = $host",
                transaction, ("$name", change.Name ?? row.Name), ("$private", (change.IsPrivate ?? row.IsPrivate) ? 1 : 0), ("$data", Write(data)),
                ("$s1", Slot(data, "S1")), ("$s2", Slot(data, "S2")), ("$s3", Slot(data, "S3")), ("$s4", Slot(data, "S4")), ("$s5", Slot(data, "S5")),
                ("$now", now), ("$id", lobbyId), ("$host", callerId));
            return new LobbyResult(LobbyOutcome.Done, View(Read(connection, transaction, lobbyId)!, callerId));
        }, cancellationToken);

    /// <summary>A player merges data into their own entry; nobody else's, the host's included.</summary>
    public Task<LobbyResult> UpdatePlayerAsync(string lobbyId, string callerId, string playerId, Dictionary<string, DataEntry?> change, CancellationToken cancellationToken) =>
        Changing((connection, transaction) =>
        {
            var row = Read(connection, transaction, lobbyId);
            if (row is null)
            {
                return LobbyResult.Missing;
            }

            // A missing lobby is reported before this, so a wrong caller gets NotSelf only for a
            // lobby that is open.
            if (callerId != playerId)
            {
                return LobbyOutcome.NotSelf;
            }

            MemberRow? member = null;
            foreach (var candidate in row.Members)
            {
                if (candidate.PlayerId == playerId)
                {
                    member = candidate;
                }
            }

            if (member is null)
            {
                return LobbyOutcome.PlayerNotFound;
            }

            // Merges with the stored entry under the player limit of 10; a refusal leaves both
            // tables untouched.
            var data = Merge(member.Data, change, LobbyLimits.MaxPlayerDataEntries, out var merged);
            if (!merged)
            {
                return LobbyOutcome.DataRefused;
            }

            var now = Now;
            Sql.Execute(connection, "UPDATE svc_members SET data = $data WHERE lobby_id = $id AND player_id = $player", transaction,
                ("$data", Write(data)), ("$id", lobbyId), ("$player", playerId));
            // Marks the lobby as updated but does not touch the heartbeat, since only the host's
            // calls keep a lobby alive.
            Sql.Execute(connection, "UPDATE svc_lobbies SET updated_at = $now WHERE id = $id", transaction, ("$now", now), ("$id", lobbyId));
            return new LobbyResult(LobbyOutcome.Done, View(Read(connection, transaction, lobbyId)!, callerId));
        }, cancellationToken);

    /// <summary>Every stored lobby and member as text, expired ones included, to compare before and after a run.</summary>
    public string Fingerprint()
    {
        // Both queries sort by id, so equal contents give equal text whatever order the rows are
        // stored in. Tickets, slot columns, creation and join times are not part of it, but
        // heartbeat_at is, so a heartbeat alone changes the result.
        using var connection = _database.OpenReader();
        var text = new StringBuilder();
        using (var lobbies = Sql.Reader(connection, "SELECT id, name, host_id, max_players, player_count, is_private, data, updated_at, heartbeat_at FROM svc_lobbies ORDER BY id", null))
        {
            while (lobbies.Reader.Read())
            {
                for (var i = 0; i < lobbies.Reader.FieldCount; i++)
                {
                    text.Append(lobbies.Reader.GetValue(i)).Append('|');
                }

                text.Append('\n');
            }
        }

        using (var members = Sql.Reader(connection, "SELECT lobby_id, player_id, data FROM svc_members ORDER BY lobby_id, player_id", null))
        {
            while (members.Reader.Read())
            {
                text.Append(members.Reader.GetString(0)).Append('|').Append(members.Reader.GetString(1)).Append('|').Append(members.Reader.GetString(2)).Append('\n');
            }
        }

        return text.ToString();
    }

    /// <summary>
    /// Wraps the writes that can alter a query's answer. The version also rises when the work is
    /// refused, as for a full lobby, or throws; that costs a repeated query but cannot leave an
    /// outdated page in use.
    /// </summary>
    private async Task<T> Changing<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken)
    {
        try
        {
            return await _database.WriteAsync(work, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // After the commit: a query that read before it carries the old version and is not kept.
            Interlocked.Increment(ref _version);
        }
    }

    /// <summary>
    /// Whatever shapes the SQL must be in the key, or two different queries would share one reply.
    /// Descending by name with count 25 and skip 50 puts "name-" and "25/50" in it. The same
    /// filters in another order make another key, which only means a second page.
    /// </summary>
    private static string KeyOf(LobbyQuery query)
    {
        var key = new StringBuilder();
        foreach (var filter in query.Filters)
        {
            key.Append(filter.Column).Append('\u0001').Append(filter.Operator).Append('\u0001')
                .Append(Convert.ToString(filter.Value, CultureInfo.InvariantCulture)).Append('\u0001').Append(filter.Value is long ? 'n' : 't').Append('\u0002');
        }

        foreach (var order in query.Order)
        {
            key.Append(order.Column).Append(order.Ascending ? '+' : '-');
        }

        return key.Append('\u0002').Append(query.Count).Append('/').Append(query.Skip).ToString();
    }

    /// <summary>
    /// The exact opposite of the condition the reads use, so a lobby is either open or due for
    /// deletion. CreateAsync and DeleteAsync call it.
    /// </summary>
    private void RemoveExpired(SqliteConnection connection, SqliteTransaction transaction) =>
        Sql.Execute(connection, "DELETE FROM svc_lobbies WHERE heartbeat_at <= $fresh", transaction, ("$fresh", FreshAfter));

    /// <summary>
    /// Returns the only readable copy of the ticket; the table gets its hash, so a lost ticket
    /// cannot be looked up, only replaced. The caller must have checked membership.
    /// </summary>
    private JoinTicket IssueTicket(SqliteConnection connection, SqliteTransaction transaction, string lobbyId, string playerId, long now)
    {
        var lifetime = Math.Max(1, _options.JoinTicketSeconds);
        // Clears expired tickets of all lobbies, which keeps the table from growing with old ones.
        Sql.Execute(connection, "DELETE FROM svc_tickets WHERE expires_at <= $now", transaction, ("$now", now));
        var ticket = ServiceIds.NewSecret();
        Sql.Execute(connection, "INSERT INTO svc_tickets (hash, lobby_id, player_id, expires_at) VALUES ($hash, $lobby, $player, $expires)", transaction,
            ("$hash", ServiceIds.Hash(ticket)), ("$lobby", lobbyId), ("$player", playerId), ("$expires", now + (long)(lifetime * 1000)));
        // The expiry is stored in milliseconds while the reply has whole seconds, rounded up: a
        // lifetime of 2.5 is stored as 2500 and told as 3.
        return new JoinTicket(ticket, (int)Math.Ceiling(lifetime));
    }

    /// <summary>
    /// Does not change player_count. The caller must count the player in the same transaction, or
    /// the count and the rows drift apart.
    /// </summary>
    private static void AddMember(SqliteConnection connection, SqliteTransaction transaction, string lobbyId, string playerId, Dictionary<string, DataEntry> data, long now) =>
        Sql.Execute(connection, "INSERT INTO svc_members (lobby_id, player_id, data, joined_at) VALUES ($lobby, $player, $data, $now)", transaction,
            ("$lobby", lobbyId), ("$player", playerId), ("$data", Write(data)), ("$now", now));

    /// <summary>The open (unexpired) lobby with its members, or null.</summary>
    private LobbyRow? Read(SqliteConnection connection, SqliteTransaction? transaction, string lobbyId)
    {
        LobbyRow row;
        // Inside a write the transaction is passed along, so the read sees changes not yet
        // committed; plain reads pass null. The reader closes with this block, before the members
        // are fetched.
        using (var rows = Sql.Reader(connection, "SELECT " + LobbyColumns + " FROM svc_lobbies WHERE id = $id AND heartbeat_at > $fresh", transaction,
                   ("$id", lobbyId), ("$fresh", FreshAfter)))
        {
            if (!rows.Reader.Read())
            {
                return null;
            }

            row = ReadLobbyColumns(rows.Reader);
        }

        ReadMembers(connection, transaction, [row]);
        return row;
    }

    /// <summary>
    /// The indexes follow LobbyColumns. Members starts as an empty list that ReadMembers must fill,
    /// otherwise HasMember finds nobody.
    /// </summary>
    private static LobbyRow ReadLobbyColumns(SqliteDataReader reader) =>
        new(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4), reader.GetInt64(5) != 0,
            Read(reader.GetString(6)), reader.GetInt64(7), reader.GetInt64(8), reader.GetInt64(9), []);

    /// <summary>
    /// Fills the Members lists of the given rows in place, with one statement for all of them
    /// instead of one per lobby.
    /// </summary>
    private static void ReadMembers(SqliteConnection connection, SqliteTransaction? transaction, List<LobbyRow> rows)
    {
        if (rows.Count == 0)
        {
            return;
        }

        var byId = new Dictionary<string, LobbyRow>(rows.Count, StringComparer.Ordinal);
        var sql = new StringBuilder("SELECT lobby_id, player_id, data, joined_at FROM svc_members WHERE lobby_id IN (");
        var parameters = new (string, object?)[rows.Count];
        for (var i = 0; i < rows.Count; i++)
        {
            var name = "$l" + i.ToString(CultureInfo.InvariantCulture);
            sql.Append(i == 0 ? "" : ", ").Append(name);
            parameters[i] = (name, rows[i].Id);
            byId[rows[i].Id] = rows[i];
        }

        // Gives the joining order that LobbyRow promises; rowid settles joins stored with the same
        // time.
        sql.Append(") ORDER BY joined_at, rowid");
        using var members = Sql.Reader(connection, sql.ToString(), transaction, parameters);
        while (members.Reader.Read())
        {
            // The lookup cannot miss, because the IN list was built from the same ids as byId.
            byId[members.Reader.GetString(0)].Members.Add(new MemberRow(members.Reader.GetString(1), Read(members.Reader.GetString(2)), members.Reader.GetInt64(3)));
        }
    }

    /// <summary>What <paramref name="viewer"/> sees: everything when a member, else public entries only.</summary>
    private static LobbyView View(LobbyRow row, string? viewer)
    {
        // Without a viewer nobody counts as a member, so the public form is used for the lobby and
        // the players alike.
        var member = viewer is not null && row.HasMember(viewer);
        var players = new List<LobbyPlayerView>(row.Members.Count);
        foreach (var m in row.Members)
        {
            players.Add(new LobbyPlayerView(m.PlayerId, Clock.ToText(m.JoinedAt), member ? m.Data : PublicOnly(m.Data)));
        }

        // Open slots are worked out here: 8 places with 3 players show as 5, the same sum the
        // available_slots filter uses.
        return new LobbyView(row.Id, row.Name, row.HostId, row.MaxPlayers, row.MaxPlayers - row.PlayerCount, row.IsPrivate,
            Clock.ToText(row.CreatedAt), Clock.ToText(row.UpdatedAt), member ? row.Data : PublicOnly(row.Data), players);
    }

    /// <summary>
    /// Builds a new dictionary, so the loaded row keeps its member-only entries.
    /// </summary>
    private static Dictionary<string, DataEntry> PublicOnly(Dictionary<string, DataEntry> data)
    {
        var seen = new Dictionary<string, DataEntry>(StringComparer.Ordinal);
        foreach (var (key, entry) in data)
        {
            if (entry.IsPublic)
            {
                seen[key] = entry;
            }
        }

        return seen;
    }

    /// <summary>
    /// Works on a copy, so current stays as it was. The result is usable only when merged is true.
    /// </summary>
    private static Dictionary<string, DataEntry> Merge(Dictionary<string, DataEntry> current, Dictionary<string, DataEntry?> change, int limit, out bool merged)
    {
        var data = new Dictionary<string, DataEntry>(current, StringComparer.Ordinal);
        foreach (var (key, entry) in change)
        {
            if (entry is null)
            {
                data.Remove(key);
            }
            else
            {
                data[key] = entry;
            }
        }

        // Two entries may not share an indexed slot after the merge either.
        var slots = new HashSet<string>(StringComparer.Ordinal);
        // Checked on the final data, so a slot can change hands in one call: removing the entry
        // that holds S1 while adding another with S1 passes.
        foreach (var entry in data.Values)
        {
            if (entry.Index is { } slot && !slots.Add(slot))
            {
                merged = false;
                return data;
            }
        }

        // The limit also applies to the final count, so with 20 entries stored, removing one and
        // adding one is accepted.
        merged = data.Count <= limit;
        return data;
    }

    /// <summary>
    /// At most one entry can match, as ReadData and Merge refuse shared slots. Null means the slot
    /// is free, and a SQL comparison with NULL is not true, so such a lobby fails even an ne filter
    /// on that slot.
    /// </summary>
    private static string? Slot(Dictionary<string, DataEntry> data, string slot)
    {
        foreach (var entry in data.Values)
        {
            if (entry.Index == slot)
            {
                return entry.Value;
            }
        }

        return null;
    }

    private static string Write(Dictionary<string, DataEntry> data) => JsonSerializer.Serialize(data, Json);

    /// <summary>
    /// Stored text that is the JSON literal null gives an empty dictionary, so callers need no null
    /// test.
    /// </summary>
    private static Dictionary<string, DataEntry> Read(string json) =>
        JsonSerializer.Deserialize<Dictionary<string, DataEntry>>(json, Json) ?? new Dictionary<string, DataEntry>(StringComparer.Ordinal);
}
