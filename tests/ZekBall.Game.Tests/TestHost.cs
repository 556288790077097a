using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests;

/// <summary>A real host on the test clock with its own temporary storage, the game's scenes and content.</summary>
public sealed class TestHost : IDisposable
{
    private readonly string _root;

    public TestHost(int seed = 1, string? contentFolder = null, LaunchOptions? launch = null)
    {
        _root = Path.Combine(Path.GetTempPath(), "zekball-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        Log = new GameLog(filePath: null, toConsole: false);
        Host = new GameHost(new GameHostOptions
        {
            Seed = seed,
            StorageRoot = _root,
            ContentFolder = contentFolder ?? ContentFolder,
            Log = Log,
            Launch = launch ?? new LaunchOptions(),
        });
        GameScenes.Register(Host);
    }

    /// <summary>The content/ copy that the game project puts next to the test assembly.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public GameHost Host { get; }

    public GameLog Log { get; }

    public string Root => _root;

    public (TempDataSaver Saver, SaveAndLoadDataFeature Data) Session => SessionObjects.Ensure(Host);

    /// <summary>Loads "Game" for the given race without running a frame: the level is not built yet.</summary>
    public LevelFeature LoadRace(RaceMode mode, int levelNumber, int levelNumInList, int availableLevelCount)
    {
        var (saver, data) = Session;
        saver.RaceMode = mode;
        data.currentLevelNumber = levelNumber;
        data.currentLevelNumInList = levelNumInList;
        data.avaliableLevelCount = availableLevelCount;
        Host.Scenes.LoadScene(StringHelper.GameSceneName);
        return Host.Scenes.FindObjectOfType<LevelFeature>()!;
    }

    /// <summary>Loads "Game" and runs its first frame, in which the level is built.</summary>
    public LevelFeature BuildRace(RaceMode mode, int levelNumber, int levelNumInList, int availableLevelCount)
    {
        var level = LoadRace(mode, levelNumber, levelNumInList, availableLevelCount);
        Host.RunFrames(1);
        return level;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
