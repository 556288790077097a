using ZekBall.Game.Content;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Bench;

/// <summary>
/// A quiet game host for the headless race benches: the game's scenes registered, its storage in a temp folder of
/// its own that goes with it.
/// </summary>
internal sealed class BenchGame : IDisposable
{
    private readonly string _root;
    private readonly GameLog _log;

    public BenchGame()
    {
        _root = Path.Combine(Path.GetTempPath(), "zekball-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        _log = new GameLog(filePath: null, toConsole: false);
        Host = new GameHost(new GameHostOptions { Seed = 1, StorageRoot = _root, Log = _log });
        GameScenes.Register(Host);
    }

    public GameHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        _log.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temp folder; harmless.
        }
    }
}
