using ZekBall.Backend.Hosting;

namespace ZekBall.Backend.Storage;

/// <summary>
/// Keeps the database away from other local users: a folder it creates is 0700, the database file and its
/// companions (WAL, shared memory, journal) are 0600. SQLite gives the companions the database file's mode,
/// so the file is made before SQLite opens it. An existing folder chosen by the operator (say /tmp) keeps its
/// mode; only the user's own data folder is tightened.
/// </summary>
internal static class OwnerOnlyFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    public static void PrepareDatabase(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full);
        if (OperatingSystem.IsWindows())
        {
            // The profile folder is the owner's already.
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            return;
        }

        if (!string.IsNullOrEmpty(directory))
        {
            if (!Directory.Exists(directory))
            {
                Directory.CreateDirectory(directory, FolderMode);
            }
            else if (string.Equals(Path.TrimEndingDirectorySeparator(directory), Path.TrimEndingDirectorySeparator(BackendPaths.DataDirectory()), StringComparison.Ordinal))
            {
                File.SetUnixFileMode(directory, FolderMode);
            }
        }

        if (!File.Exists(full))
        {
            // An empty file is an empty database to SQLite.
            using var created = new FileStream(full, new FileStreamOptions
            {
                Mode = System.IO.FileMode.OpenOrCreate,
                Access = FileAccess.Write,
                UnixCreateMode = FileMode,
            });
        }

        File.SetUnixFileMode(full, FileMode);
        foreach (var suffix in Companions)
        {
            if (File.Exists(full + suffix))
            {
                File.SetUnixFileMode(full + suffix, FileMode);
            }
        }
    }
}
