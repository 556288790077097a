/*
 * Reads the tournaments and their players that Seeder wrote, opening a reader connection for each
 * query and closing it before returning.
 */
namespace ZekBall.Backend.Storage;

internal sealed class TournamentStore(BackendDatabase database)
{
    public List<TournamentRow> All()
    {
        using var connection = database.OpenReader();
        // The inner query sorts the players before group_concat joins their ids, for example
        // "7,3,12". With no players group_concat gives NULL, which COALESCE turns into empty text
        // so that GetString can read it.
        using var rows = Sql.Reader(connection, """
            SELECT t.key, t.name, t.map,
                   COALESCE((SELECT group_concat(user_id, ',') FROM
                       (SELECT user_id FROM tournament_players WHERE tournament_key = t.key ORDER BY position)), '')
            FROM tournaments t ORDER BY t.position
            """, null);
        var reader = rows.Reader;
        var result = new List<TournamentRow>();
        while (reader.Read())
        {
            // The record takes players before map, while the query returns map (2) before players
            // (3).
            result.Add(new TournamentRow(reader.GetString(0), reader.GetString(1), reader.GetString(3), reader.GetString(2)));
        }

        return result;
    }

    /// <summary>
    /// Loads all tournaments and compares keys exactly, case included; null when none matches.
    /// </summary>
    public TournamentRow? Find(string key)
    {
        foreach (var tournament in All())
        {
            if (string.Equals(tournament.Key, key, StringComparison.Ordinal))
            {
                return tournament;
            }
        }

        return null;
    }

    public bool IsPlayer(string key, long userId)
    {
        using var connection = database.OpenReader();
        return Sql.Scalar(connection, "SELECT 1 FROM tournament_players WHERE tournament_key = $key AND user_id = $user",
            null, ("$key", key), ("$user", userId)) is not null;
    }
}
