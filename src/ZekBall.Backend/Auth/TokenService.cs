using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using ZekBall.Backend.Options;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Auth;

/// <summary>
/// Opaque random tokens, stored as SHA-256 hashes. Each sign-in starts a family; a refresh token works
/// once and is replaced by a new pair of the same family. A refresh token shown a second time means it
/// was copied, so the whole family is revoked.
/// </summary>
internal sealed class TokenService(BackendDatabase database, BackendOptions options, TimeProvider time)
{
    private TimeSpan AccessLifetime => TimeSpan.FromMinutes(options.AccessTokenMinutes);

    private TimeSpan RefreshLifetime => TimeSpan.FromDays(options.RefreshTokenDays);

    public Task<TokenPair> SignInAsync(long userId, CancellationToken cancellationToken) =>
        database.WriteAsync((connection, transaction) =>
        {
            var now = time.GetUtcNow();
            // Old rows only grow the file; drop the ones that can never be used again.
            Sql.Execute(connection, "DELETE FROM tokens WHERE expires_at < $cutoff", transaction, ("$cutoff", Clock.ToStored(now - TimeSpan.FromDays(1))));
            return Issue(connection, transaction, userId, NewToken(), now);
        }, cancellationToken);

    /// <summary>The new pair, or null when the token is unknown, expired, revoked or already used.</summary>
    public Task<TokenPair?> RefreshAsync(string refreshToken, CancellationToken cancellationToken) =>
        database.WriteAsync<TokenPair?>((connection, transaction) =>
        {
            var now = time.GetUtcNow();
            using var rows = Sql.Reader(connection,
                "SELECT user_id, family, expires_at, used_at, revoked FROM tokens WHERE hash = $hash AND kind = 'refresh'",
                transaction, ("$hash", HashOf(refreshToken)));
            var reader = rows.Reader;
            if (!reader.Read())
            {
                return null;
            }

            var userId = reader.GetInt64(0);
            var family = reader.GetString(1);
            var expiresAt = reader.GetInt64(2);
            var used = !reader.IsDBNull(3);
            var revoked = reader.GetInt64(4) != 0;
            reader.Close();

            if (used)
            {
                Sql.Execute(connection, "UPDATE tokens SET revoked = 1 WHERE family = $family", transaction, ("$family", family));
                return null;
            }

            if (revoked || expiresAt <= Clock.ToStored(now))
            {
                return null;
            }

            Sql.Execute(connection, "UPDATE tokens SET used_at = $now WHERE hash = $hash", transaction,
                ("$now", Clock.ToStored(now)), ("$hash", HashOf(refreshToken)));
            return Issue(connection, transaction, userId, family, now);
        }, cancellationToken);

    /// <summary>The user an access token belongs to, or null when it is unknown, expired or revoked.</summary>
    public long? UserOfAccessToken(string accessToken)
    {
        using var connection = database.OpenReader();
        var value = Sql.Scalar(connection,
            "SELECT user_id FROM tokens WHERE hash = $hash AND kind = 'access' AND revoked = 0 AND expires_at > $now",
            null, ("$hash", HashOf(accessToken)), ("$now", Clock.ToStored(time.GetUtcNow())));
        return value is long userId ? userId : null;
    }

    private TokenPair Issue(SqliteConnection connection, SqliteTransaction transaction, long userId, string family, DateTimeOffset now)
    {
        var access = NewToken();
        var refresh = NewToken();
        Insert(connection, transaction, access, "access", userId, family, now + AccessLifetime);
        Insert(connection, transaction, refresh, "refresh", userId, family, now + RefreshLifetime);
        return new TokenPair(userId, access, refresh);
    }

    private static void Insert(SqliteConnection connection, SqliteTransaction transaction, string token, string kind, long userId, string family, DateTimeOffset expires) =>
        Sql.Execute(connection,
            "INSERT INTO tokens (hash, kind, user_id, family, expires_at) VALUES ($hash, $kind, $user, $family, $expires)",
            transaction, ("$hash", HashOf(token)), ("$kind", kind), ("$user", userId), ("$family", family), ("$expires", Clock.ToStored(expires)));

    private static string NewToken() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    private static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
