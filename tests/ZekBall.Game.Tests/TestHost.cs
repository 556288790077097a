using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Game.Tests;

/// <summary>
/// The shared host fixture with the game's scenes and content: fails the test on an error line it did not
/// expect (see <see cref="ExpectError"/>).
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly HostFixture _fixture;

    public TestHost(int seed = 1, string? contentFolder = null, LaunchOptions? launch = null, IReadOnlyList<string>? arguments = null, string? storageRoot = null)
    {
        _fixture = new HostFixture(seed, contentFolder: contentFolder ?? ContentFolder, launch: launch, arguments: arguments, storageRoot: storageRoot);
        GameScenes.Register(Host);
    }

    /// <summary>The content/ copy that the game project puts next to the test assembly.</summary>
    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content");

    public GameHost Host => _fixture.Host;

    public GameLog Log => _fixture.Log;

    public string Root => _fixture.Root;

    /// <summary>Error lines containing <paramref name="text"/> belong to the test; one must come.</summary>
    public void ExpectError(string text) => _fixture.ExpectError(text);

    public void AllowError(string text) => _fixture.AllowError(text);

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

    public void Dispose() => _fixture.Dispose();
}
