using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>
/// One queued write: runs on the writer thread and reports its result once its batch has committed.
/// Each outcome is reported once; later reports are ignored.
/// </summary>
internal abstract class WriteItem
{
    /// <summary>Runs the work; false when it threw (the caller is told at once).</summary>
    public abstract bool Run(SqliteConnection connection, SqliteTransaction transaction);

    public abstract void Committed();

    public abstract void Failed(Exception exception);
}
