using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>
/// Race-scene control: starts the level once per load of the race scene, handing the level numbers the menu left
/// in <see cref="SaveAndLoadDataFeature"/> to <see cref="LevelFeature"/>, and owns the game clock's pause state.
/// The out-of-balls pause of the ball purchase flow (player contacts, ball supply and purchase panel) comes with
/// that flow and drives <see cref="pauseGame"/>/<see cref="resumeGame"/> through here.
/// </summary>
public sealed class GameSceneManagementFeature : Component
{
    public LevelFeature? _levelFeature;

    public SaveAndLoadDataFeature? saver;

    /// <summary>True while this component holds the time scale at 0.</summary>
    public bool isPaused;

    private TempDataSaver? _tempDataSaver;

    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>();
        saver = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        _tempDataSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
    }

    // Start runs after every component of the scene was created and enabled, so the hub already listens.
    protected override void Start() => StartLevel();

    private void StartLevel()
    {
        if (_levelFeature == null || !_levelFeature.HasInitLevelHandlers)
        {
            return;
        }

        var levelNumber = saver?.currentLevelNumber ?? 0;
        var numInList = saver?.currentLevelNumInList ?? 0;
        var available = saver?.avaliableLevelCount ?? 0;
        var mode = _tempDataSaver?.RaceMode ?? RaceMode.SingleRace;
        if (mode == RaceMode.TournamentRace)
        {
            _levelFeature.RaiseInitLevel(levelNumber, numInList, -1, available);
        }
        else
        {
            _levelFeature.RaiseInitLevel(levelNumber, numInList, available, -1);
        }
    }

    public void pauseGame()
    {
        Host.Time.TimeScale = 0f;
        isPaused = true;
    }

    public void resumeGame()
    {
        Host.Time.TimeScale = 1f;
        isPaused = false;
    }

    public void LoadScene(string sceneName) => Host.Scenes.LoadScene(sceneName);

    public void RestartScene() => Host.Scenes.LoadScene(Host.Scenes.ActiveScene.Name);
}
