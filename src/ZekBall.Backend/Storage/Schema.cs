/*
 * Defines the tables for accounts, plans, tokens, tournaments, races, online matches and the
 * ledger, and creates the absent ones in one script. The database constructor runs it on the
 * writer connection before the writer thread starts, so queued writes find the tables in place.
 * Existing tables are left as they are, which means a column edited here does not change a file
 * made earlier.
 */
using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>Tables of the stand-in. Times are Unix milliseconds (UTC); money is whole units.</summary>
internal static class Schema
{
    /// <summary>
    /// User names are unique without regard to ASCII case, so "Ana" and "ana" cannot both exist,
    /// and a lookup by either finds the same row. The check on balance backs up the stores' own
    /// limits: an update below zero fails. A null settled_at marks a race or match still open. The
    /// primary keys of races, progress and online_matches are the conflict targets named in
    /// MatchStore's inserts, so the two must change together. Progress keeps an empty tournament
    /// key for single races, because nulls would not conflict with each other.
    /// </summary>
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS plans (
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            price INTEGER NOT NULL,
            description TEXT NOT NULL,
            level_limit INTEGER NOT NULL CHECK (level_limit >= 0)
        );
        CREATE TABLE IF NOT EXISTS users (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            username TEXT NOT NULL UNIQUE COLLATE NOCASE,
            name TEXT NOT NULL,
            email TEXT NOT NULL,
            password_hash TEXT NOT NULL,
            balance INTEGER NOT NULL CHECK (balance >= 0),
            plan_id INTEGER NOT NULL REFERENCES plans(id),
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS tokens (
            hash TEXT PRIMARY KEY,
            kind TEXT NOT NULL CHECK (kind IN ('access', 'refresh')),
            user_id INTEGER NOT NULL REFERENCES users(id),
            family TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER,
            revoked INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS tokens_family ON tokens(family);
        CREATE TABLE IF NOT EXISTS tournaments (
            key TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            map TEXT NOT NULL,
            position INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS tournament_players (
            tournament_key TEXT NOT NULL REFERENCES tournaments(key),
            user_id INTEGER NOT NULL REFERENCES users(id),
            position INTEGER NOT NULL,
            PRIMARY KEY (tournament_key, user_id)
        );
        CREATE TABLE IF NOT EXISTS races (
            user_id INTEGER NOT NULL REFERENCES users(id),
            level_key TEXT NOT NULL,
            level INTEGER NOT NULL,
            win_cost INTEGER NOT NULL CHECK (win_cost >= 0),
            lose_cost INTEGER NOT NULL CHECK (lose_cost >= 0),
            game TEXT NOT NULL,
            tournament_key TEXT NOT NULL DEFAULT '',
            started_at INTEGER NOT NULL,
            settled_at INTEGER,
            is_win INTEGER,
            PRIMARY KEY (user_id, level_key)
        );
        CREATE TABLE IF NOT EXISTS progress (
            user_id INTEGER NOT NULL REFERENCES users(id),
            tournament_key TEXT NOT NULL,
            last_level INTEGER NOT NULL,
            PRIMARY KEY (user_id, tournament_key)
        );
        CREATE TABLE IF NOT EXISTS online_matches (
            match_key TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            cost INTEGER NOT NULL CHECK (cost >= 0),
            game TEXT NOT NULL,
            players TEXT NOT NULL,
            started_at INTEGER NOT NULL,
            settled_at INTEGER,
            winner_id INTEGER
        );
        CREATE TABLE IF NOT EXISTS ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            user_id INTEGER NOT NULL REFERENCES users(id),
            amount INTEGER NOT NULL,
            reason TEXT NOT NULL,
            product TEXT NOT NULL,
            tournament_key TEXT NOT NULL DEFAULT '',
            created_at INTEGER NOT NULL
        );
        """;

    /// <summary>
    /// Within this class Sql means the script above and hides the helper class of that name, hence
    /// the call through BackendDatabase.
    /// </summary>
    public static void Create(SqliteConnection connection) => BackendDatabase.Execute(connection, Sql);
}
