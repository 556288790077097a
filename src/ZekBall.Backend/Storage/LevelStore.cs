using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>How far players have come, and how far their plans let them go.</summary>
internal sealed class LevelStore(BackendDatabase database)
{
    /// <summary>The last level won in single races (empty key) or in one tournament; 0 before the first win.</summary>
    public int LastLevel(long userId, string tournamentKey)
    {
        using var connection = database.OpenReader();
        return LastLevelIn(connection, null, userId, tournamentKey);
    }

    public int? LevelLimit(int planId)
    {
        using var connection = database.OpenReader();
        return Sql.Scalar(connection, "SELECT level_limit FROM plans WHERE id = $id", null, ("$id", planId)) is long limit ? (int)limit : null;
    }

    internal static int LastLevelIn(SqliteConnection connection, SqliteTransaction? transaction, long userId, string tournamentKey) =>
        Sql.Scalar(connection, "SELECT last_level FROM progress WHERE user_id = $user AND tournament_key = $tournament",
            transaction, ("$user", userId), ("$tournament", tournamentKey)) is long level ? (int)level : 0;
}
