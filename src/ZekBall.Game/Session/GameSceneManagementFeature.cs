using ZekBall.Game.Menus;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>
/// Race-scene control: starts the level once per load of the race scene, handing the level numbers the menu left
/// in <see cref="SaveAndLoadDataFeature"/> to <see cref="LevelFeature"/>, and owns the game clock's pause state.
/// The out-of-balls pause: a stop at a closed obstacle with no balls left holds the game clock at 0 while the
/// purchase panel is up, and the panel's answer, whatever it is, lets it run again.
/// </summary>
public sealed class GameSceneManagementFeature : Component
{
    public LevelFeature? _levelFeature;

    public PlayerCollisionLogic? playerCollisionLogic;

    public BallCounter? ballCounter;

    public BuyBallsPanel? buyBallsPanel;

    public SaveAndLoadDataFeature? saver;

    /// <summary>True while this component holds the time scale at 0.</summary>
    public bool isPaused;

    private TempDataSaver? _tempDataSaver;
    private Action? _needBalls;
    private Action<bool>? _bought;

    protected override void Awake()
    {
        // A race scene starts running: the clock a paused race was left with (a restart from the purchase pause)
        // must not freeze the new one, whose isPaused starts false.
        Host.Time.TimeScale = 1f;
        _levelFeature = FindObjectOfType<LevelFeature>();
        playerCollisionLogic = FindObjectOfType<PlayerCollisionLogic>();
        ballCounter = FindObjectOfType<BallCounter>();
        buyBallsPanel = FindObjectOfType<BuyBallsPanel>(includeInactive: true);
        saver = FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        _tempDataSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        _needBalls = PauseWhenOutOfBalls;
        _bought = ResumeAfterPurchase;
    }

    protected override void OnEnable()
    {
        if (playerCollisionLogic != null)
        {
            playerCollisionLogic.PlayerCollidedNeedBalls += _needBalls;
        }

        if (buyBallsPanel != null)
        {
            buyBallsPanel.PlayerBuyBalls += _bought;
        }
    }

    protected override void OnDisable()
    {
        if (playerCollisionLogic != null)
        {
            playerCollisionLogic.PlayerCollidedNeedBalls -= _needBalls;
        }

        if (buyBallsPanel != null)
        {
            buyBallsPanel.PlayerBuyBalls -= _bought;
        }

        // The clock belongs to the host, not the scene: a race left while paused must not leave the next one frozen.
        if (isPaused)
        {
            resumeGame();
        }
    }

    private void PauseWhenOutOfBalls()
    {
        if (ballCounter != null && ballCounter.CurrentBallCount <= 0)
        {
            pauseGame();
        }
    }

    private void ResumeAfterPurchase(bool success) => resumeGame();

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
