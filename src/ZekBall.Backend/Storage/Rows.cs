using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>The rows of a query and the command that owns them, disposed together (a cached command stays).</summary>
internal readonly struct Rows(SqliteDataReader reader, SqliteCommand? ownedCommand) : IDisposable
{
    public SqliteDataReader Reader => reader;

    public void Dispose()
    {
        reader.Dispose();
        ownedCommand?.Dispose();
    }
}
