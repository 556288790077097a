/*
 * Checks the Unix permissions of the backend's data folder and SQLite files, both on a fresh
 * folder and on a database whose mode was loosened between two starts. Each test starts a real
 * TestBackend on its own temporary folder, reads the modes from disk and deletes the folder at the
 * end. On Windows, which has no such modes, the tests return early and count as passed.
 */
using ZekBall.Backend.Hosting;

namespace ZekBall.Backend.Tests;

public sealed class FileModeTests
{
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task The_data_folder_is_0700_and_the_database_wal_and_shm_files_are_0600()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var root = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        // Neither this folder nor its parent exists yet, so the mode checked below is that of a
        // newly made folder.
        var folder = Path.Combine(root, "data");
        try
        {
            await using (var backend = await TestBackend.StartAsync(directory: folder))
            {
                var alice = await backend.SignInAsync();
                // A purchase makes the backend write to the database before the files are
                // examined.
                using var bought = await alice.BuyAsync(1);

                var database = Path.Combine(folder, BackendPaths.DatabaseFileName);
                Assert.Equal(OwnerOnlyFolder, File.GetUnixFileMode(folder));
                // This has to run while the backend is up, because SQLite normally removes the
                // `-wal` and `-shm` files when the last connection closes.
                foreach (var file in new[] { database, database + "-wal", database + "-shm" })
                {
                    Assert.True(File.Exists(file), file);
                    Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(file));
                }
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public async Task A_database_left_world_readable_by_an_older_build_is_made_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "zekball-backend-tests", Guid.NewGuid().ToString("N"));
        var database = Path.Combine(folder, BackendPaths.DatabaseFileName);
        try
        {
            // Started and stopped only to create the database file, so that its mode can be
            // changed while nothing has it open.
            await using (var first = await TestBackend.StartAsync(directory: folder))
            {
            }

            // Owner read and write plus read for group and others is 0644; the second start has to
            // bring it back to 0600.
            var open = OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
            File.SetUnixFileMode(database, open);
            await using var second = await TestBackend.StartAsync(directory: folder);
            Assert.Equal(OwnerOnlyFile, File.GetUnixFileMode(database));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
