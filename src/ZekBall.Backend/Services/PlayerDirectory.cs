using System.Collections.Concurrent;
using ZekBall.Backend.Options;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Services;

/// <summary>
/// Anonymous players and their access tokens. A player is created the first time a secret is shown and
/// found again by it afterwards, so one installation keeps one player per profile. Tokens are random,
/// kept as hashes, and never changed once issued, which lets checked tokens be remembered in memory.
/// </summary>
internal sealed class PlayerDirectory
{
    private const int CacheLimit = 100_000;

    private readonly BackendDatabase _database;
    private readonly ServicesOptions _options;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<string, (string PlayerId, long ExpiresAt)> _known = new(StringComparer.Ordinal);

    public PlayerDirectory(BackendDatabase database, BackendOptions options, TimeProvider time)
    {
        _database = database;
        _options = options.Services;
        _time = time;
        ServicesSchema.Create(database);
    }

    public TimeSpan TokenLifetime => TimeSpan.FromSeconds(Math.Max(1, _options.AccessTokenSeconds));

    /// <summary>Finds or creates the player of <paramref name="secret"/> and issues a fresh access token.</summary>
    public Task<SignedInPlayer> SignInAsync(string secret, CancellationToken cancellationToken) =>
        _database.WriteAsync((connection, transaction) =>
        {
            var now = Clock.ToStored(_time.GetUtcNow());
            var secretHash = ServiceIds.Hash(secret);
            var created = false;
            if (Sql.Scalar(connection, "SELECT id FROM svc_players WHERE secret_hash = $hash", transaction, ("$hash", secretHash)) is not string playerId)
            {
                playerId = ServiceIds.NewId();
                created = true;
                Sql.Execute(connection, "INSERT INTO svc_players (id, secret_hash, created_at) VALUES ($id, $hash, $now)", transaction,
                    ("$id", playerId), ("$hash", secretHash), ("$now", now));
            }

            // Tokens that ended an hour ago can only be refused as unknown now; they just grow the file.
            Sql.Execute(connection, "DELETE FROM svc_tokens WHERE expires_at < $cutoff", transaction, ("$cutoff", now - 3_600_000));
            var token = ServiceIds.NewSecret();
            var expiresAt = now + (long)TokenLifetime.TotalMilliseconds;
            Sql.Execute(connection, "INSERT INTO svc_tokens (hash, player_id, expires_at) VALUES ($hash, $player, $expires)", transaction,
                ("$hash", ServiceIds.Hash(token)), ("$player", playerId), ("$expires", expiresAt));
            return new SignedInPlayer(playerId, token, (int)Math.Ceiling(TokenLifetime.TotalSeconds), created);
        }, cancellationToken);

    /// <summary>Whose token this is: the player id, or null with the problem kind (unknown or expired).</summary>
    public string? PlayerOf(string token, out string problemKind)
    {
        problemKind = ServiceProblem.Unauthorized;
        var hash = ServiceIds.Hash(token);
        if (!_known.TryGetValue(hash, out var entry))
        {
            using var connection = _database.OpenReader();
            using var rows = Sql.Reader(connection, "SELECT player_id, expires_at FROM svc_tokens WHERE hash = $hash", null, ("$hash", hash));
            if (!rows.Reader.Read())
            {
                return null;
            }

            entry = (rows.Reader.GetString(0), rows.Reader.GetInt64(1));
            if (_known.Count >= CacheLimit)
            {
                _known.Clear();
            }

            _known[hash] = entry;
        }

        if (entry.ExpiresAt <= Clock.ToStored(_time.GetUtcNow()))
        {
            problemKind = ServiceProblem.TokenExpired;
            return null;
        }

        return entry.PlayerId;
    }
}
