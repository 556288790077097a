/*
 * Reads accounts on pooled reader connections and changes balances on the database's single
 * writer. A purchase or sale puts its limit in the UPDATE's WHERE clause, takes the number of
 * changed rows as the verdict, and adds a ledger row in the same transaction only when money
 * moved. The cancellation token is checked before the write is queued; once queued, the write runs
 * even if the caller gives up.
 */
using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>Accounts and their money.</summary>
internal sealed class AccountStore(BackendDatabase database, TimeProvider time)
{
    /// <summary>Id and password hash of a user name, or nulls when there is no such account.</summary>
    public (long? Id, string? PasswordHash) FindForSignIn(string userName)
    {
        using var connection = database.OpenReader();
        using var rows = Sql.Reader(connection, "SELECT id, password_hash FROM users WHERE username = $name", null, ("$name", userName));
        var reader = rows.Reader;
        return reader.Read() ? (reader.GetInt64(0), reader.GetString(1)) : (null, null);
    }

    /// <summary>
    /// Null when the id is unknown. The inner join also requires the user's plan row, which the
    /// foreign key on plan_id provides.
    /// </summary>
    public UserRow? Find(long userId)
    {
        using var connection = database.OpenReader();
        using var rows = Sql.Reader(connection, """
            SELECT u.id, u.username, u.name, u.email, u.balance, u.created_at, u.updated_at,
                   p.id, p.name, p.price, p.description, p.level_limit
            FROM users u JOIN plans p ON p.id = u.plan_id WHERE u.id = $id
            """, null, ("$id", userId));
        var reader = rows.Reader;
        if (!reader.Read())
        {
            return null;
        }

        // Columns are read by position: 0 to 6 belong to the user, 7 to 11 to the plan, so a
        // change in the SELECT order must be followed here.
        var plan = new PlanRow(reader.GetInt32(7), reader.GetString(8), reader.GetInt32(9), reader.GetString(10), reader.GetInt32(11));
        return new UserRow(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4),
            reader.GetInt64(5), reader.GetInt64(6), plan);
    }

    public long? Balance(long userId)
    {
        using var connection = database.OpenReader();
        // SQLite integers arrive as long, so the cast gives null when no row matches.
        return Sql.Scalar(connection, "SELECT balance FROM users WHERE id = $id", null, ("$id", userId)) as long?;
    }

    /// <summary>
    /// Debits <paramref name="cost"/> in one conditional update, so two purchases can never spend the same money
    /// and a balance never goes below zero.
    /// </summary>
    public Task<MoneyResult> PurchaseAsync(long userId, long cost, string product, string tournamentKey, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            var now = Clock.ToStored(time.GetUtcNow());
            // With a balance of 100 and a cost of 30 one row changes and 70 remains; with a
            // balance of 20 no row matches and nothing is debited.
            var debited = Sql.Execute(connection,
                "UPDATE users SET balance = balance - $cost, updated_at = $now WHERE id = $id AND balance >= $cost",
                transaction, ("$cost", cost), ("$now", now), ("$id", userId));
            // Read after the update in the same transaction, so it is the new balance on success
            // and the untouched one on refusal. It also tells a missing user from a poor one,
            // since both give zero changed rows.
            var balance = BalanceIn(connection, transaction, userId);
            if (balance is null)
            {
                return new MoneyResult(MoneyOutcome.UnknownUser, 0);
            }

            if (debited == 0)
            {
                return new MoneyResult(MoneyOutcome.NotEnoughMoney, balance.Value);
            }

            Ledger.Add(connection, transaction, userId, -cost, "purchase", product, tournamentKey, now);
            return new MoneyResult(MoneyOutcome.Done, balance.Value);
        }, cancellationToken);

    /// <summary>Credits <paramref name="amount"/> unless the balance would pass <paramref name="maxBalance"/>.</summary>
    public Task<MoneyResult> SellAsync(long userId, long amount, long maxBalance, string product, string tournamentKey, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            var now = Clock.ToStored(time.GetUtcNow());
            // The limit is inclusive: at 950 with a maximum of 1000, a sale of 50 is credited and
            // one of 51 is not.
            var credited = Sql.Execute(connection,
                "UPDATE users SET balance = balance + $amount, updated_at = $now WHERE id = $id AND balance + $amount <= $max",
                transaction, ("$amount", amount), ("$now", now), ("$id", userId), ("$max", maxBalance));
            if (credited == 0)
            {
                return BalanceIn(connection, transaction, userId) is { } balance
                    ? new MoneyResult(MoneyOutcome.BalanceLimit, balance)
                    : new MoneyResult(MoneyOutcome.UnknownUser, 0);
            }

            Ledger.Add(connection, transaction, userId, amount, "sale", product, tournamentKey, now);
            return new MoneyResult(MoneyOutcome.Done, BalanceIn(connection, transaction, userId) ?? 0);
        }, cancellationToken);

    /// <summary>
    /// For use inside a write: it reads through the caller's transaction and so sees that
    /// transaction's own uncommitted changes.
    /// </summary>
    internal static long? BalanceIn(SqliteConnection connection, SqliteTransaction transaction, long userId) =>
        Sql.Scalar(connection, "SELECT balance FROM users WHERE id = $id", transaction, ("$id", userId)) as long?;
}
