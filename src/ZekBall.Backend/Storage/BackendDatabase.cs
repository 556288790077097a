using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace ZekBall.Backend.Storage;

/// <summary>
/// The SQLite file. Readers take pooled connections and never wait on the writer (WAL). All writes are
/// queued to one writer thread with its own connection: concurrent writers in SQLite only queue up on the
/// file lock, and handing a lock from one pool thread to the next costs more than the write itself.
/// The writer takes what is queued (up to a batch) into one BEGIN IMMEDIATE transaction, each write
/// inside its own savepoint so one failing write undoes only itself; results are handed out after commit.
/// The file holds password and token hashes and balances, so it and its folder are for the owner only.
/// </summary>
internal sealed class BackendDatabase : IDisposable
{
    private const int MaxBatch = 64;

    private readonly string _connectionString;
    private readonly SqliteConnection _writer;
    private readonly Channel<WriteItem> _queue = Channel.CreateUnbounded<WriteItem>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writerThread;

    public BackendDatabase(string path)
    {
        OwnerOnlyFiles.PrepareDatabase(path);

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();

        _writer = new SqliteConnection(_connectionString);
        _writer.Open();
        Execute(_writer, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=5000;");
        Schema.Create(_writer);
        Sql.CacheStatementsOf(_writer);
        _writerThread = new Thread(WriteLoop) { IsBackground = true, Name = "ZekBall.Backend writer" };
        _writerThread.Start();
    }

    /// <summary>A pooled connection for reads; dispose it when done.</summary>
    public SqliteConnection OpenReader()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> as the only writer inside an immediate transaction; the task completes
    /// once it is committed. Work that throws changes nothing.
    /// </summary>
    public Task<T> WriteAsync<T>(Func<SqliteConnection, SqliteTransaction, T> work, CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var item = new WriteItem<T>(work);
        if (!_queue.Writer.TryWrite(item))
        {
            throw new ObjectDisposedException(nameof(BackendDatabase));
        }

        return item.Task;
    }

    /// <summary>The same as <see cref="WriteAsync"/> for start-up work that has nothing else to do meanwhile.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work) => WriteAsync(work).GetAwaiter().GetResult();

    public static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    private void WriteLoop()
    {
        var reader = _queue.Reader;
        var batch = new List<WriteItem>(MaxBatch);
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            batch.Clear();
            try
            {
                using var transaction = _writer.BeginTransaction(deferred: false);
                while (batch.Count < MaxBatch && reader.TryRead(out var item))
                {
                    // In the batch from the start, so it is answered whatever happens next.
                    batch.Add(item);
                    transaction.Save("item");
                    if (!item.Run(_writer, transaction))
                    {
                        transaction.Rollback("item");
                    }

                    transaction.Release("item");
                }

                transaction.Commit();
                foreach (var done in batch)
                {
                    done.Committed();
                }
            }
            catch (Exception exception)
            {
                // The transaction did not commit, so none of the batch happened.
                foreach (var failed in batch)
                {
                    failed.Failed(exception);
                }
            }
        }
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        _writerThread.Join(TimeSpan.FromSeconds(10));
        Sql.ForgetStatementsOf(_writer);
        _writer.Dispose();
        using var pooled = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(pooled);
    }
}
