/*
 * Sets up the tables and indexes for players, their tokens, lobbies, members and tickets by
 * running one SQL script as a single write on the backend's writer. Each statement carries IF NOT
 * EXISTS, so a second run on the same file changes nothing. For the same reason an edited column
 * here does not reach a table that already exists; that needs a migration of its own.
 */
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Services;

/// <summary>
/// Tables of the game services, in the backend's database. Players are known by the hash of the secret
/// their installation keeps per profile; a lobby's data and each member's data are JSON objects of
/// entries (value, visibility, index slot), with the indexed slots copied to columns for queries.
/// </summary>
internal static class ServicesSchema
{
    /// <summary>
    /// Deleting a lobby row also deletes its members and tickets through ON DELETE CASCADE, which
    /// works because the writer connection switches foreign_keys on. The checks tie player_count to
    /// max_players: with a maximum of 4, an update to 5 fails and its write is rolled back.
    /// </summary>
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS svc_players (
            id TEXT PRIMARY KEY,
            secret_hash TEXT NOT NULL UNIQUE,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS svc_tokens (
            hash TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES svc_players(id),
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS svc_tokens_expiry ON svc_tokens(expires_at);
        CREATE TABLE IF NOT EXISTS svc_lobbies (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            host_id TEXT NOT NULL,
            max_players INTEGER NOT NULL CHECK (max_players >= 1),
            player_count INTEGER NOT NULL CHECK (player_count >= 0 AND player_count <= max_players),
            is_private INTEGER NOT NULL,
            data TEXT NOT NULL,
            s1 TEXT, s2 TEXT, s3 TEXT, s4 TEXT, s5 TEXT,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL,
            heartbeat_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS svc_lobbies_heartbeat ON svc_lobbies(heartbeat_at);
        CREATE INDEX IF NOT EXISTS svc_lobbies_s1 ON svc_lobbies(s1);
        CREATE INDEX IF NOT EXISTS svc_lobbies_s2 ON svc_lobbies(s2);
        CREATE INDEX IF NOT EXISTS svc_lobbies_s3 ON svc_lobbies(s3);
        CREATE INDEX IF NOT EXISTS svc_lobbies_s4 ON svc_lobbies(s4);
        CREATE INDEX IF NOT EXISTS svc_lobbies_s5 ON svc_lobbies(s5);
        CREATE TABLE IF NOT EXISTS svc_members (
            lobby_id TEXT NOT NULL REFERENCES svc_lobbies(id) ON DELETE CASCADE,
            player_id TEXT NOT NULL,
            data TEXT NOT NULL,
            joined_at INTEGER NOT NULL,
            PRIMARY KEY (lobby_id, player_id)
        );
        CREATE TABLE IF NOT EXISTS svc_tickets (
            hash TEXT PRIMARY KEY,
            lobby_id TEXT NOT NULL REFERENCES svc_lobbies(id) ON DELETE CASCADE,
            player_id TEXT NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX IF NOT EXISTS svc_tickets_lobby ON svc_tickets(lobby_id);
        """;

    /// <summary>
    /// Blocks until the script is committed, so a caller can query the tables as soon as this
    /// returns.
    /// </summary>
    public static void Create(BackendDatabase database) =>
        database.Write((connection, transaction) =>
        {
            BackendDatabase.Execute(connection, Sql, transaction);
            // Write needs a result to hand back; the value itself carries no information.
            return true;
        });
}
