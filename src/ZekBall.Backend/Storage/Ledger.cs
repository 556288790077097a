/*
 * Appends one row per balance change through the caller's connection and transaction, so the row
 * and the change it explains are committed or undone together.
 */
using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>Every change of a balance, so a player's money can be explained afterwards.</summary>
internal static class Ledger
{
    /// <summary>
    /// The amount is signed: credits are positive, debits negative. It does not touch the balance
    /// itself.
    /// </summary>
    public static void Add(SqliteConnection connection, SqliteTransaction transaction, long userId, long amount, string reason, string product, string tournamentKey, long now) =>
        Sql.Execute(connection, """
            INSERT INTO ledger (user_id, amount, reason, product, tournament_key, created_at)
            VALUES ($user, $amount, $reason, $product, $tournament, $now)
            """, transaction,
            ("$user", userId), ("$amount", amount), ("$reason", reason), ("$product", product), ("$tournament", tournamentKey), ("$now", now));
}
