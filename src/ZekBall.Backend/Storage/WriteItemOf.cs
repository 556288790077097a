/*
 * Wraps a function as a queued write whose Task completes with the function's value after the
 * commit, or with the first exception reported.
 */
using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

internal sealed class WriteItem<T>(Func<SqliteConnection, SqliteTransaction, T> work) : WriteItem
{
    /// <summary>
    /// Continuations run elsewhere, so code awaiting the task cannot hold up the writer thread.
    /// </summary>
    private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Held back until Committed, so callers never see the result of a write that was not
    /// committed.
    /// </summary>
    private T? _result;

    public Task<T> Task => _done.Task;

    public override bool Run(SqliteConnection connection, SqliteTransaction transaction)
    {
        try
        {
            _result = work(connection, transaction);
            return true;
        }
        catch (Exception exception)
        {
            _done.TrySetException(exception);
            return false;
        }
    }

    public override void Committed() => _done.TrySetResult(_result!);

    public override void Failed(Exception exception) => _done.TrySetException(exception);
}
