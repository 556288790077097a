/*
 * Records races and online matches when they start, then settles them when a finish is reported.
 * Each method is one write on the database's single writer thread, so the checks and the updates
 * that follow them cannot interleave with another report. Refusals return before the first update
 * and leave the rows as they were. Settling moves balances, writes matching ledger rows and sets
 * settled_at, which makes a repeated finish answer AlreadySettled.
 */
using System.Globalization;

namespace ZekBall.Backend.Storage;

/// <summary>
/// Races and online matches between their start and finish reports. A finish settles its race once:
/// the race row is marked settled in the same transaction that moves the money.
/// </summary>
internal sealed class MatchStore(BackendDatabase database, TimeProvider time)
{
    /// <summary>
    /// Stores the stakes with the race and moves no money; the finish later uses these stored
    /// costs, not figures from the finish report.
    /// </summary>
    public Task<RaceResult> StartRaceAsync(RaceStart race, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            // The key is unique per user, so two players may use the same level key. A repeated
            // start by one player inserts nothing, keeps the first row's stakes and shows up as
            // zero added rows.
            var added = Sql.Execute(connection, """
                INSERT INTO races (user_id, level_key, level, win_cost, lose_cost, game, tournament_key, started_at)
                VALUES ($user, $key, $level, $win, $lose, $game, $tournament, $now)
                ON CONFLICT(user_id, level_key) DO NOTHING
                """, transaction,
                ("$user", race.UserId), ("$key", race.LevelKey), ("$level", race.Level), ("$win", race.WinCost), ("$lose", race.LoseCost),
                ("$game", race.Game), ("$tournament", race.TournamentKey), ("$now", Clock.ToStored(time.GetUtcNow())));
            return new RaceResult(added == 0 ? RaceOutcome.DuplicateKey : RaceOutcome.Done);
        }, cancellationToken);

    /// <summary>
    /// Settles the user's race: a win credits the win cost and moves the last level (single races and each
    /// tournament apart) up to the race's level; a loss debits the lose cost, stopping at zero.
    /// </summary>
    /// A win that would take the balance past <paramref name="maxBalance"/> settles nothing.
    public Task<RaceResult> FinishRaceAsync(long userId, string levelKey, string tournamentKey, bool isWin, long maxBalance, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            // The user id is part of the lookup, so another player's race with this key is
            // reported as UnknownKey.
            using var rows = Sql.Reader(connection,
                "SELECT level, win_cost, lose_cost, tournament_key, settled_at FROM races WHERE user_id = $user AND level_key = $key",
                transaction, ("$user", userId), ("$key", levelKey));
            var reader = rows.Reader;
            if (!reader.Read())
            {
                return new RaceResult(RaceOutcome.UnknownKey);
            }

            var level = reader.GetInt32(0);
            var winCost = reader.GetInt64(1);
            var loseCost = reader.GetInt64(2);
            var raceTournament = reader.GetString(3);
            var settled = !reader.IsDBNull(4);
            // The columns are copied to locals first because they cannot be read after closing.
            // Closing here ends the query before the same race row is updated.
            reader.Close();

            // Tested before the tournament, so a settled race reported with a different tournament
            // answers AlreadySettled.
            if (settled)
            {
                return new RaceResult(RaceOutcome.AlreadySettled);
            }

            if (!string.Equals(raceTournament, tournamentKey, StringComparison.Ordinal))
            {
                return new RaceResult(RaceOutcome.WrongTournament);
            }

            // With 950 held, a maximum of 1000 and a win cost of 100, the sum 1050 is refused; a
            // win cost of 50 just fits. The race stays unsettled after a refusal, so it can be
            // reported again once the balance allows it. A loss skips this test.
            if (isWin && (AccountStore.BalanceIn(connection, transaction, userId) ?? 0) + winCost > maxBalance)
            {
                return new RaceResult(RaceOutcome.BalanceLimit);
            }

            var now = Clock.ToStored(time.GetUtcNow());
            Sql.Execute(connection, "UPDATE races SET settled_at = $now, is_win = $win WHERE user_id = $user AND level_key = $key",
                transaction, ("$now", now), ("$win", isWin ? 1 : 0), ("$user", userId), ("$key", levelKey));

            if (isWin)
            {
                Sql.Execute(connection, "UPDATE users SET balance = balance + $amount, updated_at = $now WHERE id = $user",
                    transaction, ("$amount", winCost), ("$now", now), ("$user", userId));
                Ledger.Add(connection, transaction, userId, winCost, "race won", levelKey, tournamentKey, now);
                // The first win inserts the level; later wins keep the higher one. After level 5,
                // winning level 3 again leaves 5.
                Sql.Execute(connection, """
                    INSERT INTO progress (user_id, tournament_key, last_level) VALUES ($user, $tournament, $level)
                    ON CONFLICT(user_id, tournament_key) DO UPDATE SET last_level = MAX(last_level, excluded.last_level)
                    """, transaction, ("$user", userId), ("$tournament", tournamentKey), ("$level", level));
            }
            else
            {
                var before = AccountStore.BalanceIn(connection, transaction, userId) ?? 0;
                // Holding 30 with a lose cost of 50, the player pays 30 and ends at 0. The cap
                // keeps the update within the table's balance check, and the ledger records the 30
                // paid rather than the 50 due.
                var paid = Math.Min(before, loseCost);
                Sql.Execute(connection, "UPDATE users SET balance = balance - $amount, updated_at = $now WHERE id = $user",
                    transaction, ("$amount", paid), ("$now", now), ("$user", userId));
                Ledger.Add(connection, transaction, userId, -paid, "race lost", levelKey, tournamentKey, now);
            }

            // Read back after the updates, so the reply carries the new balance. After a loss the
            // last level is the earlier one, or 0 without any win under this tournament key.
            var balance = AccountStore.BalanceIn(connection, transaction, userId) ?? 0;
            return new RaceResult(RaceOutcome.Done, balance, LevelStore.LastLevelIn(connection, transaction, userId, tournamentKey));
        }, cancellationToken);

    /// <summary>
    /// Charges nobody: the cost is only stored, and whether the players can afford it is not tested
    /// here.
    /// </summary>
    public Task<RaceOutcome> StartOnlineMatchAsync(string matchKey, string name, int cost, string game, IReadOnlyList<long> players, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            // The players are kept as text, which no foreign key can check, so each account is
            // looked up first. One unknown id refuses the whole match.
            foreach (var player in players)
            {
                if (AccountStore.BalanceIn(connection, transaction, player) is null)
                {
                    return RaceOutcome.UnknownPlayer;
                }
            }

            // The match key is unique across the table, unlike a race key. Players 3, 7 and 12 are
            // stored as "3,7,12", in invariant digits that the finish parses back.
            var added = Sql.Execute(connection, """
                INSERT INTO online_matches (match_key, name, cost, game, players, started_at)
                VALUES ($key, $name, $cost, $game, $players, $now)
                ON CONFLICT(match_key) DO NOTHING
                """, transaction,
                ("$key", matchKey), ("$name", name), ("$cost", cost), ("$game", game),
                ("$players", string.Join(',', players.Select(p => p.ToString(CultureInfo.InvariantCulture)))),
                ("$now", Clock.ToStored(time.GetUtcNow())));
            return added == 0 ? RaceOutcome.DuplicateKey : RaceOutcome.Done;
        }, cancellationToken);

    /// <summary>
    /// Settles an online match once: every other player pays the match cost (no more than they hold) and the
    /// winner receives what was paid, so the match creates no money.
    /// </summary>
    public Task<RaceOutcome> FinishOnlineMatchAsync(string matchKey, long winnerId, long maxBalance, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            using var rows = Sql.Reader(connection, "SELECT cost, players, settled_at FROM online_matches WHERE match_key = $key",
                transaction, ("$key", matchKey));
            var reader = rows.Reader;
            if (!reader.Read())
            {
                return RaceOutcome.UnknownKey;
            }

            var cost = reader.GetInt64(0);
            // Removing empty entries turns an empty text into an empty list instead of a parse
            // failure; any winner is then refused as not in the match.
            var players = reader.GetString(1).Split(',', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => long.Parse(p, CultureInfo.InvariantCulture)).ToList();
            var settled = !reader.IsDBNull(2);
            reader.Close();

            if (settled)
            {
                return RaceOutcome.AlreadySettled;
            }

            if (!players.Contains(winnerId))
            {
                return RaceOutcome.WinnerNotInMatch;
            }

            // What each loser pays (no more than they hold) is known before anything moves, so a pot the
            // winner's balance cannot take changes nothing.
            long pot = 0;
            // Runs parallel to the players list by index; the winner's slot stays 0.
            var paid = new long[players.Count];
            for (var i = 0; i < players.Count; i++)
            {
                if (players[i] != winnerId)
                {
                    // With a cost of 50 and losers holding 80 and 20, the payments are 50 and 20
                    // and the pot is 70.
                    paid[i] = Math.Min(AccountStore.BalanceIn(connection, transaction, players[i]) ?? 0, cost);
                    pot += paid[i];
                }
            }

            // A pot of 70 on top of 940 gives 1010, which a maximum of 1000 refuses. The match
            // stays open and can be reported again.
            if ((AccountStore.BalanceIn(connection, transaction, winnerId) ?? 0) + pot > maxBalance)
            {
                return RaceOutcome.BalanceLimit;
            }

            var now = Clock.ToStored(time.GetUtcNow());
            for (var i = 0; i < players.Count; i++)
            {
                if (players[i] == winnerId)
                {
                    continue;
                }

                // Debits the amounts worked out above rather than computing them anew, so the sum
                // taken equals the pot credited below.
                Sql.Execute(connection, "UPDATE users SET balance = balance - $paid, updated_at = $now WHERE id = $user",
                    transaction, ("$paid", paid[i]), ("$now", now), ("$user", players[i]));
                Ledger.Add(connection, transaction, players[i], -paid[i], "match lost", matchKey, "", now);
            }

            Sql.Execute(connection, "UPDATE users SET balance = balance + $pot, updated_at = $now WHERE id = $user",
                transaction, ("$pot", pot), ("$now", now), ("$user", winnerId));
            // Together with the losers' negative rows this brings the match's ledger entries to
            // zero: -50, -20 and +70.
            Ledger.Add(connection, transaction, winnerId, pot, "match won", matchKey, "", now);
            // Commits with the transfers or not at all, so a failure in between leaves the match
            // unsettled and the balances unchanged.
            Sql.Execute(connection, "UPDATE online_matches SET settled_at = $now, winner_id = $winner WHERE match_key = $key",
                transaction, ("$now", now), ("$winner", winnerId), ("$key", matchKey));
            return RaceOutcome.Done;
        }, cancellationToken);
}
