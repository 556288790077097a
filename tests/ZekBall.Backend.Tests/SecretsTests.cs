/*
 * Checks that passwords and tokens don't leak through replies, log lines or the database files.
 * The first test runs a session of good, refused and replayed calls, gathers the reply bodies and
 * searches them and the captured log. The second signs in once, stops the backend and searches the
 * raw bytes it left on disk. Both also assert that something expected is present, since a search
 * through empty text would prove nothing.
 */
using System.Text;

namespace ZekBall.Backend.Tests;

public sealed class SecretsTests
{
    [Fact]
    public async Task Passwords_and_tokens_appear_in_no_reply_and_no_log_line()
    {
        await using var backend = await TestBackend.StartAsync();
        var replies = new StringBuilder();

        // Statuses are not checked here on purpose of the search: refused calls matter too,
        // because error replies must not echo secrets either.
        async Task Keep(Task<HttpResponseMessage> call)
        {
            using var reply = await call;
            replies.AppendLine(await reply.Content.ReadAsStringAsync());
        }

        await Keep(backend.SignInRawAsync("alice", "a-wrong-secret-guess"));
        var alice = await backend.SignInAsync();
        var bob = await backend.SignInAsync("bob");
        await Keep(alice.GetAsync($"/api/user/getInfoById/{alice.IdText}"));
        await Keep(alice.GetAsync($"/api/user/getInfoById/{bob.IdText}"));
        await Keep(alice.GetAsync($"/api/GS/user/getBalance/{alice.IdText}"));
        await Keep(alice.BuyAsync(1));
        // The cost of 1000 is far above Alice's seeded balance of 50, in contrast to the purchase
        // of 1 before it.
        await Keep(alice.BuyAsync(1000));
        await Keep(alice.StartRaceAsync("k", 1));
        await Keep(alice.FinishRaceAsync("k", win: true));
        await Keep(backend.RefreshRawAsync(alice.RefreshToken));
        // The same refresh token goes in a second time, so the replies and the log also cover the
        // replay of a used token.
        await Keep(backend.RefreshRawAsync(alice.RefreshToken));

        var everything = replies.ToString();
        var log = string.Join('\n', backend.Log.Lines);
        Assert.NotEmpty(backend.Log.Lines);
        foreach (var secret in new[] { TestBackend.AlicePassword, TestBackend.BobPassword, "a-wrong-secret-guess" })
        {
            Assert.DoesNotContain(secret, everything, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
        }

        // Tokens are looked for in the log only, because sign-in and refresh replies have to carry
        // them.
        foreach (var token in new[] { alice.AccessToken, alice.RefreshToken, bob.AccessToken, bob.RefreshToken })
        {
            Assert.DoesNotContain(token, log, StringComparison.Ordinal);
        }

        // The password key is present with an empty value, which also shows that account replies
        // really were gathered.
        Assert.Contains("\"password\":\"\"", everything, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_database_keeps_no_password_or_token_in_clear()
    {
        // Passing a folder in makes the test its owner, so TestBackend leaves the files in place
        // when it is disposed.
        var directory = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        Player alice;
        // The inner block disposes the backend before the files are read, so they are no longer
        // being written to.
        await using (var backend = await TestBackend.StartAsync(directory: directory))
        {
            alice = await backend.SignInAsync();
        }

        // The database file with its write-ahead log, if one is left.
        var bytes = Encoding.UTF8.GetString(Directory.GetFiles(directory).SelectMany(File.ReadAllBytes).ToArray());
        // Finding the user name proves that the bytes read hold the account data. Without this,
        // the absence checks below could pass on the wrong files.
        Assert.Contains("alice", bytes, StringComparison.Ordinal);
        // The bytes are already in memory, so the folder goes before the secret checks and a
        // failure there leaves nothing behind.
        Directory.Delete(directory, recursive: true);
        Assert.DoesNotContain(TestBackend.AlicePassword, bytes, StringComparison.Ordinal);
        Assert.DoesNotContain(alice.AccessToken, bytes, StringComparison.Ordinal);
        Assert.DoesNotContain(alice.RefreshToken, bytes, StringComparison.Ordinal);
    }
}
