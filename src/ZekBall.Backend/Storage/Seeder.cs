/*
 * Applies the configured plans, accounts and tournaments to the database. Seed first hashes
 * passwords for accounts the users table lacks, over a reader connection, then makes all its
 * changes in one Write call. The order inside that call matters: an account is accepted only if
 * its plan row exists, and a tournament's players are looked up among the stored users. Entries
 * that break a rule are logged and skipped, so one bad entry does not stop the others.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using ZekBall.Backend.Auth;
using ZekBall.Backend.Hosting;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Storage;

/// <summary>
/// Brings plans, accounts and tournaments in line with the settings. Plans and tournaments follow the
/// settings exactly; accounts are only added, so balances and progress survive a restart.
/// </summary>
internal sealed class Seeder(BackendDatabase database, BackendOptions options, TimeProvider time, ILogger<Seeder> log)
{
    /// <summary>
    /// Hashing runs before Write, so the slow work does not happen inside the write callback.
    /// </summary>
    public void Seed()
    {
        // Read once, so every account added in this run gets the same created_at and updated_at.
        var now = Clock.ToStored(time.GetUtcNow());
        var newAccounts = HashNewAccounts();
        database.Write((connection, transaction) =>
        {
            SeedPlans(connection, transaction);
            SeedAccounts(connection, transaction, newAccounts, now);
            SeedTournaments(connection, transaction);
            return 0;
        });
    }

    // Hashing is slow on purpose, so it runs only for accounts the file does not hold yet.
    private List<(AccountOptions Account, string Hash)> HashNewAccounts()
    {
        var result = new List<(AccountOptions, string)>();
        using var connection = database.OpenReader();
        foreach (var account in options.Accounts)
        {
            if (string.IsNullOrWhiteSpace(account.UserName) || string.IsNullOrEmpty(account.Password))
            {
                log.LogWarning("Seed account skipped: it needs a user name and a password");
                continue;
            }

            // This lookup only saves hashing; the ON CONFLICT clause in SeedAccounts decides
            // whether a row is added. Both places trim the name, so " ann " in the settings
            // matches a stored "ann".
            var exists = Sql.Scalar(connection, "SELECT 1 FROM users WHERE username = $name", null, ("$name", account.UserName.Trim())) is not null;
            if (!exists)
            {
                result.Add((account, PasswordHashing.Hash(account.Password)));
            }
        }

        return result;
    }

    /// <summary>
    /// Inserts new plans and overwrites the other columns of those whose id is already stored. No
    /// plan is deleted here, so one dropped from the settings keeps its row and users pointing at
    /// it still have a plan.
    /// </summary>
    private void SeedPlans(SqliteConnection connection, SqliteTransaction transaction)
    {
        foreach (var plan in options.Plans)
        {
            if (plan.Id <= 0 || plan.LevelLimit < 0)
            {
                log.LogWarning("Seed plan {PlanId} skipped: ids are positive and level limits not negative", plan.Id);
                continue;
            }

            Sql.Execute(connection, """
                INSERT INTO plans (id, name, price, description, level_limit) VALUES ($id, $name, $price, $description, $limit)
                ON CONFLICT(id) DO UPDATE SET name = excluded.name, price = excluded.price,
                    description = excluded.description, level_limit = excluded.level_limit
                """, transaction,
                ("$id", plan.Id), ("$name", plan.Name), ("$price", plan.Price), ("$description", plan.Description), ("$limit", plan.LevelLimit));
        }
    }

    /// <summary>
    /// Adds the accounts that HashNewAccounts returned, each with the hash made there.
    /// </summary>
    private void SeedAccounts(SqliteConnection connection, SqliteTransaction transaction, List<(AccountOptions Account, string Hash)> accounts, long now)
    {
        foreach (var (account, hash) in accounts)
        {
            // The lookup runs in the same transaction as SeedPlans, so it also finds plans
            // inserted a moment ago.
            var planExists = Sql.Scalar(connection, "SELECT 1 FROM plans WHERE id = $id", transaction, ("$id", account.Plan)) is not null;
            if (!planExists || account.Balance < 0 || account.Balance > options.MaxBalance())
            {
                log.LogWarning("Seed account {UserName} skipped: unknown plan {PlanId}, or a balance below zero or above the largest balance", LogText.Escape(account.UserName), account.Plan);
                continue;
            }

            // A user name that is already taken leaves the stored row untouched and returns 0. If
            // the settings list a new name twice, both entries arrive here and the first one wins.
            var added = Sql.Execute(connection, """
                INSERT INTO users (username, name, email, password_hash, balance, plan_id, created_at, updated_at)
                VALUES ($username, $name, $email, $hash, $balance, $plan, $now, $now)
                ON CONFLICT(username) DO NOTHING
                """, transaction,
                ("$username", account.UserName.Trim()), ("$name", account.Name), ("$email", account.Email), ("$hash", hash),
                ("$balance", account.Balance), ("$plan", account.Plan), ("$now", now));
            if (added > 0)
            {
                log.LogInformation("Seeded account {UserName}", LogText.Escape(account.UserName));
            }
        }
    }

    /// <summary>
    /// Rebuilds both tables from nothing, so a tournament or player removed from the settings
    /// disappears at the next seeding.
    /// </summary>
    private void SeedTournaments(SqliteConnection connection, SqliteTransaction transaction)
    {
        // Players go first because their rows refer to a tournament by its key.
        Sql.Execute(connection, "DELETE FROM tournament_players", transaction);
        Sql.Execute(connection, "DELETE FROM tournaments", transaction);
        // The index is stored as the position that TournamentStore sorts by. Skipped entries leave
        // gaps, which do no harm: if the second of three is skipped, the positions are 0 and 2.
        for (var i = 0; i < options.Tournaments.Count; i++)
        {
            var tournament = options.Tournaments[i];
            if (string.IsNullOrWhiteSpace(tournament.Key))
            {
                log.LogWarning("Seed tournament {Name} skipped: it needs a key", LogText.Escape(tournament.Name));
                continue;
            }

            // The levels become comma-separated text, so 3, 1, 2 is stored as "3,1,2". The
            // invariant culture keeps the digits and sign independent of the machine's locale.
            var map = string.Join(',', tournament.Map.Select(level => level.ToString(CultureInfo.InvariantCulture)));
            var added = Sql.Execute(connection, """
                INSERT INTO tournaments (key, name, map, position) VALUES ($key, $name, $map, $position)
                ON CONFLICT(key) DO NOTHING
                """, transaction,
                ("$key", tournament.Key), ("$name", tournament.Name), ("$map", map), ("$position", i));
            if (added == 0)
            {
                log.LogWarning("Seed tournament {Key} skipped: the key is used twice", LogText.Escape(tournament.Key));
                // Without this, the players of the second entry would join the tournament that
                // already holds the key.
                continue;
            }

            for (var p = 0; p < tournament.Players.Count; p++)
            {
                // The SELECT turns the user name into an id. An unknown name selects no row, so
                // nothing is inserted and the count is 0.
                var joined = Sql.Execute(connection, """
                    INSERT OR IGNORE INTO tournament_players (tournament_key, user_id, position)
                    SELECT $key, id, $position FROM users WHERE username = $username
                    """, transaction,
                    ("$key", tournament.Key), ("$position", p), ("$username", tournament.Players[p]));
                if (joined == 0)
                {
                    log.LogWarning("Tournament {Key}: player {UserName} is not an account", LogText.Escape(tournament.Key), LogText.Escape(tournament.Players[p]));
                }
            }
        }
    }
}
