/*
 * Checks the game log's file output, its rotation by size and its in-memory search. Each test
 * writes through a GameLog with the console off, under a temporary folder of its own that Dispose
 * deletes. The file tests dispose the log before reading the file back.
 */
using System.Text;
using ZekBall.Platform.Logging;

namespace ZekBall.Platform.Tests.Diagnostics;

public sealed class GameLogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zekball-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so a test
        // that created nothing still ends cleanly.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void Lines_reach_the_file_as_utf8_with_their_level()
    {
        var path = Path.Combine(_dir, "zekball.log");
        using (var log = new GameLog(path, toConsole: false))
        {
            log.Info("Запускаю как клиент");
            log.Warning("careful");
        }

        var bytes = File.ReadAllBytes(path);
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB, "no byte-order mark");
        var lines = Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("INFO  Запускаю как клиент", lines[0], StringComparison.Ordinal);
        Assert.Contains("WARN  careful", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_file_rotates_by_size_and_keeps_the_newest_lines()
    {
        var path = Path.Combine(_dir, "zekball.log");
        using (var log = new GameLog(path, toConsole: false, maxFileBytes: 1000))
        {
            for (var i = 0; i < 100; i++)
            {
                log.Info("line " + i);
            }
        }

        Assert.True(File.Exists(path + ".1"));
        // The extra 100 bytes leave room for the file to pass the 1000-byte limit by a line.
        Assert.True(new FileInfo(path).Length <= 1100);
        Assert.Contains("line 99", File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unwritable_log_folder_leaves_the_log_working_in_memory()
    {
        Directory.CreateDirectory(_dir);
        // A plain file stands where the log's folder should be, so the folder cannot be created.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        using var log = new GameLog(Path.Combine(blocker, "zekball.log"), toConsole: false);
        log.Info("still here");
        Assert.True(log.Contains("still here"));
        // Count matches part of a line: "still" finds "still here".
        Assert.Equal(1, log.Count("still"));
    }
}
