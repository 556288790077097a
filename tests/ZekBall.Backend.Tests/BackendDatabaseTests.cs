/*
 * Checks that writes queued together on BackendDatabase stay independent: one that throws loses
 * its own changes, while its neighbours keep theirs. Thirty inserts are queued without awaiting,
 * every third one fails halfway, and each returned task is then checked for its own result or
 * exception. A separate reader finally counts what was committed.
 */
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Tests;

public sealed class BackendDatabaseTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task A_failing_write_undoes_only_itself_and_the_writes_around_it_commit()
    {
        using var database = new BackendDatabase(Path.Combine(_directory, "test.db"));
        // The users inserted below carry plan_id 1, so this plan row goes in first.
        database.Write((c, t) => Sql.Execute(c, "INSERT INTO plans (id, name, price, description, level_limit) VALUES (1, 'p', 0, '', 0)", t));

        // Queued together, so the writer takes them into one transaction.
        var writes = Enumerable.Range(1, 30).Select(i => database.WriteAsync((c, t) =>
        {
            Sql.Execute(c, "INSERT INTO users (username, name, email, password_hash, balance, plan_id, created_at, updated_at) VALUES ($n, '', '', '', 0, 1, 0, 0)",
                t, ("$n", "user" + i));
            if (i % 3 == 0)
            {
                // Half done, then a constraint stops it.
                Sql.Execute(c, "UPDATE users SET balance = -1 WHERE username = $n", t, ("$n", "user" + i));
            }

            return i;
        })).ToArray();

        // The index is shifted by one to match the range that starts at 1, so task 3 is the first
        // expected to throw.
        foreach (var (write, i) in writes.Select((w, i) => (w, i + 1)))
        {
            if (i % 3 == 0)
            {
                await Assert.ThrowsAsync<Microsoft.Data.Sqlite.SqliteException>(() => write);
            }
            else
            {
                Assert.Equal(i, await write);
            }
        }

        using var reader = database.OpenReader();
        // Of 30 writes the 10 multiples of three fail, which leaves 20 rows.
        Assert.Equal(20L, Sql.Scalar(reader, "SELECT COUNT(*) FROM users", null));
        // The insert of user3 had succeeded before its update failed, so its absence shows that
        // the whole write was undone.
        Assert.Null(Sql.Scalar(reader, "SELECT 1 FROM users WHERE username = 'user3'", null));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
