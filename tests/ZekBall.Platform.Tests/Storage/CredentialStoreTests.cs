/*
 * Checks that login tokens are kept on disk unreadable, bound to their names and private to the
 * owner. Each entry is a .cred file in the credentials folder, next to a file named "key" that the
 * entries depend on. Most tests write through one store, sometimes damage the files, and then read
 * through a newly opened store, so the answer has to come from disk. A failed read or write shows
 * up as an empty value or false plus a log line, and that line must not contain token text.
 */
using System.Text;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Storage;

namespace ZekBall.Platform.Tests.Storage;

public sealed class CredentialStoreTests : IDisposable
{
    private const string AccessToken = "eyJhbGciOiJIUzI1NiJ9.access-7f3a9c";
    private const string RefreshToken = "refresh-2b8e41d0c5";

    private readonly TempFolder _temp = new();
    private readonly GameLog _log = new(toConsole: false);
    private readonly PlatformPaths _paths;

    public CredentialStoreTests()
    {
        _paths = PlatformPaths.UnderRoot(_temp.Path);
    }

    public void Dispose()
    {
        _log.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Each call builds a new store on the same folder and log, which plays the part of a restart:
    /// nothing held in memory by an earlier store carries over.
    /// </summary>
    private CredentialStore Open() => new(_paths, _log);

    [Fact]
    public void Tokens_survive_a_restart_and_never_lie_on_disk_in_clear_text()
    {
        var store = Open();
        Assert.True(store.Set("AccessToken", AccessToken));
        Assert.True(store.Set("RefreshToken", RefreshToken));

        var reopened = Open();
        Assert.Equal(AccessToken, reopened.Get("AccessToken"));
        Assert.Equal(RefreshToken, reopened.Get("RefreshToken"));

        // Searches the whole config folder, not just the credentials, so a token leaking into
        // another file there would be caught too.
        var files = Directory.GetFiles(_paths.ConfigFolder, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith("AccessToken.cred", StringComparison.Ordinal));
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            // The tails of the tokens are searched for as well, so a file that splits or trims a
            // token still fails the test.
            foreach (var secret in new[] { AccessToken, RefreshToken, "access-7f3a9c", "2b8e41d0c5" })
            {
                Assert.True(bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) < 0, file + " holds a secret");
                // The same search in UTF-16, since .NET strings written out raw would slip past
                // the UTF-8 check.
                Assert.True(bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)) < 0, file + " holds a secret");
            }
        }

        foreach (var line in _log.Recent)
        {
            Assert.DoesNotContain("access-7f3a9c", line.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Key_and_entries_are_readable_by_the_owner_only()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Open().Set("AccessToken", AccessToken);

        const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(Path.Combine(_paths.CredentialsFolder, "key")));
        Assert.Equal(OwnerReadWrite, File.GetUnixFileMode(Path.Combine(_paths.CredentialsFolder, "AccessToken.cred")));
        // A folder needs the execute bit to be entered, so owner-only access here is read, write
        // and execute.
        Assert.Equal(OwnerReadWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_paths.CredentialsFolder));
    }

    /// <summary>
    /// "flip" changes one bit of the last byte, "truncate" keeps the first 10 bytes, "empty" leaves
    /// none, and "swap" puts in a file that is intact but belongs to another name. The last one
    /// passes only if an entry is tied to its own name as well as to the key.
    /// </summary>
    [Theory]
    [InlineData("flip")]
    [InlineData("truncate")]
    [InlineData("empty")]
    [InlineData("swap")]
    public void A_tampered_entry_reads_as_missing_with_a_warning_that_names_no_secret(string damage)
    {
        var store = Open();
        store.Set("AccessToken", AccessToken);
        store.Set("RefreshToken", RefreshToken);
        var entry = Path.Combine(_paths.CredentialsFolder, "AccessToken.cred");
        var bytes = File.ReadAllBytes(entry);
        switch (damage)
        {
            case "flip":
                bytes[^1] ^= 0x01;
                File.WriteAllBytes(entry, bytes);
                break;
            case "truncate":
                File.WriteAllBytes(entry, bytes[..10]);
                break;
            case "empty":
                File.WriteAllBytes(entry, []);
                break;
            case "swap":
                // The refresh token's file put in place of the access token's.
                File.Copy(Path.Combine(_paths.CredentialsFolder, "RefreshToken.cred"), entry, overwrite: true);
                break;
        }

        // Opened after the damage, so the reads below meet the changed file instead of values the
        // first store may hold.
        var reopened = Open();

        Assert.False(reopened.Has("AccessToken"));
        // A missing entry reads as empty text, not null, so callers tell the two apart with Has.
        Assert.Equal("", reopened.Get("AccessToken"));
        // Damage to one entry must not spread to its neighbours.
        Assert.Equal(RefreshToken, reopened.Get("RefreshToken"));
        Assert.Contains(_log.Recent, l => l.Level == LogLevel.Warning && l.Message.Contains("'AccessToken'"));
        Assert.All(_log.Recent, l => Assert.DoesNotContain("2b8e41d0c5", l.Message, StringComparison.Ordinal));
        Assert.All(_log.Recent, l => Assert.DoesNotContain("access-7f3a9c", l.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_key_makes_old_entries_missing_and_new_ones_work()
    {
        Open().Set("AccessToken", AccessToken);
        // Three bytes take the place of the real key, so the existing entry can no longer be read.
        File.WriteAllBytes(Path.Combine(_paths.CredentialsFolder, "key"), [1, 2, 3]);

        var reopened = Open();

        Assert.False(reopened.Has("AccessToken"));
        Assert.True(_log.Contains("credential key file was damaged"));
        Assert.True(reopened.Set("AccessToken", "new"));
        // A further store reads the new value, which proves that the replacement key was saved and
        // not just held in memory.
        Assert.Equal("new", Open().Get("AccessToken"));
    }

    [Fact]
    public void Entries_set_together_all_change_or_none_does()
    {
        var store = Open();
        Assert.True(store.SetAll(("AccessToken", "access-1"), ("RefreshToken", "refresh-1")));
        // The second call replaces entries that already exist, so both a first write and an
        // overwrite are covered.
        Assert.True(store.SetAll(("AccessToken", AccessToken), ("RefreshToken", RefreshToken)));
        Assert.Equal((AccessToken, RefreshToken), (Open().Get("AccessToken"), Open().Get("RefreshToken")));
        // The trailing star also matches names that continue after .cred, so temporary or backup
        // files left by the save would raise the count above 2.
        Assert.Equal(2, Directory.GetFiles(_paths.CredentialsFolder, "*.cred*").Length);

        // The second entry cannot be written: the first keeps its value.
        var blocked = Path.Combine(_paths.CredentialsFolder, "Other.cred");
        // A folder that has the entry's file name makes writing that file fail. GetFiles does not
        // list folders, so the count below stays at 2.
        Directory.CreateDirectory(blocked);
        // "AccessToken" comes first and could be written by itself; it must still read as before
        // once "Other" fails.
        Assert.False(store.SetAll(("AccessToken", "access-2"), ("Other", "x")));
        Assert.Equal(AccessToken, Open().Get("AccessToken"));
        Assert.Equal(2, Directory.GetFiles(_paths.CredentialsFolder, "*.cred*").Length);
        Assert.Contains(_log.Recent, l => l.Message.Contains("'AccessToken', 'Other' not stored", StringComparison.Ordinal));
        // Here the batch fails because of an illegal name instead of the disk, and again the legal
        // entry in front of it must not change.
        Assert.False(store.SetAll(("AccessToken", "access-3"), ("../x", "y")));
        Assert.Equal(AccessToken, Open().Get("AccessToken"));
    }

    [Fact]
    public void Delete_and_delete_all_remove_entries()
    {
        var store = Open();
        store.Set("AccessToken", AccessToken);
        store.Set("RefreshToken", RefreshToken);
        store.Set("Other", "x");

        store.Delete("Other");
        Assert.False(store.Has("Other"));
        Assert.True(store.Has("AccessToken"));

        store.DeleteAll();
        // Asked of new stores, so the entries must be gone from disk and not just from the memory
        // of the store that deleted them.
        Assert.False(Open().Has("AccessToken"));
        Assert.False(Open().Has("RefreshToken"));
        Assert.Empty(Directory.GetFiles(_paths.CredentialsFolder, "*.cred*"));
    }

    [Theory]
    [InlineData("../settings")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("key")]
    public void Names_that_are_not_plain_words_are_refused_or_kept_apart_from_the_key(string name)
    {
        var store = Open();
        store.Set("AccessToken", AccessToken);

        // The refused names return false without throwing. A name with a path separator could
        // otherwise place a file outside the credentials folder.
        var stored = store.Set(name, "value");

        // "key" is a legal name: its file is key.cred and must not replace the key file.
        Assert.Equal(name == "key", stored);
        // Still readable only if the key file survived, which matters most for the row named
        // "key".
        Assert.Equal(AccessToken, Open().Get("AccessToken"));
        // Where "../settings" would land if the name were joined to the credentials folder
        // unchecked.
        Assert.False(File.Exists(Path.Combine(_paths.ConfigFolder, "settings.cred")));
    }
}
