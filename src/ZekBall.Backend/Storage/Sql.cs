/*
 * Runs SQL text with named parameters against SQLite, either with a fresh command per call or with
 * commands kept for a connection. Execute, Scalar and Reader all get their command from Prepare,
 * which also tells them whether they own it and must dispose it. Keeping commands starts with
 * CacheStatementsOf and lasts until ForgetStatementsOf disposes them; connections that were never
 * registered get a new command each time.
 */
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>
/// Small helpers so every statement is parameterised and short to write. On the writer connection each
/// statement is prepared once and reused: preparing costs more than running these short statements.
/// </summary>
internal static class Sql
{
    /// <summary>
    /// Maps a connection to its commands, keyed by the exact SQL text. The keys are weak, so an
    /// entry does not keep its connection alive.
    /// </summary>
    private static readonly ConditionalWeakTable<SqliteConnection, Dictionary<string, SqliteCommand>> Cached = [];

    /// <summary>Keeps prepared statements for <paramref name="connection"/>; it must be used by one thread only.</summary>
    public static void CacheStatementsOf(SqliteConnection connection) => Cached.AddOrUpdate(connection, new Dictionary<string, SqliteCommand>(StringComparer.Ordinal));

    public static void ForgetStatementsOf(SqliteConnection connection)
    {
        if (Cached.TryGetValue(connection, out var commands))
        {
            foreach (var command in commands.Values)
            {
                command.Dispose();
            }

            Cached.Remove(connection);
        }
    }

    /// <summary>
    /// Returns the number of rows changed; Seeder reads 0 as "the conflict clause skipped this
    /// row".
    /// </summary>
    public static int Execute(SqliteConnection connection, string text, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Prepare(connection, text, transaction, parameters);
        try
        {
            return command.ExecuteNonQuery();
        }
        finally
        {
            if (owned)
            {
                command.Dispose();
            }
        }
    }

    public static object? Scalar(SqliteConnection connection, string text, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Prepare(connection, text, transaction, parameters);
        try
        {
            var value = command.ExecuteScalar();
            // A missing row and a NULL column both come back as null, so callers cannot tell them
            // apart.
            return value is DBNull ? null : value;
        }
        finally
        {
            if (owned)
            {
                command.Dispose();
            }
        }
    }

    /// <summary>Rows of a query; dispose them before the same statement runs again.</summary>
    public static Rows Reader(SqliteConnection connection, string text, SqliteTransaction? transaction, params (string Name, object? Value)[] parameters)
    {
        var (command, owned) = Prepare(connection, text, transaction, parameters);
        try
        {
            // Rows receives the command only when it is owned; a kept command stays with the
            // cache.
            return new Rows(command.ExecuteReader(), owned ? command : null);
        }
        catch
        {
            // If the query fails there is no Rows to take the command over, so it is released
            // here.
            if (owned)
            {
                command.Dispose();
            }

            throw;
        }
    }

    private static (SqliteCommand Command, bool Owned) Prepare(SqliteConnection connection, string text, SqliteTransaction? transaction, (string Name, object? Value)[] parameters)
    {
        SqliteCommand? command = null;
        var cache = Cached.TryGetValue(connection, out var commands) ? commands : null;
        if (cache is not null && cache.TryGetValue(text, out command))
        {
            // A kept command outlives the transaction it last ran in, so it needs the current one
            // on each call.
            command.Transaction = transaction;
            foreach (var (name, value) in parameters)
            {
                // Values are replaced by name, so calls with the same text must pass the same set
                // of names; one left out would keep its value from the previous call.
                command.Parameters[name].Value = value ?? DBNull.Value;
            }

            return (command, false);
        }

        command = connection.CreateCommand();
        command.CommandText = text;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        if (cache is null)
        {
            return (command, true);
        }

        cache[text] = command;
        return (command, false);
    }
}
