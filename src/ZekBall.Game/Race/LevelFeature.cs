using ZekBall.Game.Common;
using ZekBall.Game.Menus;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// The race hub. On <see cref="InitLevel"/> it reads the player options, decides the roads and stakes, builds the
/// level (see the builders in LevelFeature.Roads.cs) and raises <see cref="LevelInitialized"/>. It owns the events
/// through which the race talks and the shared race state. Events are raised synchronously in subscription order;
/// components outside the hub raise them through the matching <c>Raise...</c> method. Subscribe in OnEnable and
/// remove the same delegate in OnDisable.
/// </summary>
public sealed partial class LevelFeature : Component
{
    public const string AllTournamentLevelsPassedMessage =
        "Well done!\nYou have passed all the levels in this tournament.\nRather, participate in others!";

    /// <summary>Rows of the level data (level 1 of a single race).</summary>
    public List<LevelsRefs> levels = new();

    /// <summary>Targets of each road in road order; side jars and ring targets are not listed.</summary>
    public List<TargetRefs> leftTargets = new();

    public List<TargetRefs> middleTargets = new();

    public List<TargetRefs> rightTargets = new();

    public RoadBlockRefs? endBlock;

    public RoadBlockRefs? chestBlock;

    /// <summary>One entry per runner, filled by the runner and rival spawns; a new list per level.</summary>
    public List<PositionHelper> positions = new();

    /// <summary>Level number (tournament: the level's number from the tournament map).</summary>
    public int levelNumber = -1;

    /// <summary>When set, the shared generator is reseeded with it before the roads are drawn (online races).</summary>
    public int? roadSeed;

    /// <summary>1-based position of the level in the player's list.</summary>
    public int levelNumInList = -1;

    /// <summary>Levels in the list; 2147483647 when the subscription sets no limit.</summary>
    public int levelCount = -1;

    /// <summary>The tournament level asset in use.</summary>
    public Level? CurrentLevel;

    /// <summary>
    /// Single race, level 1: a level to learn on, won or lost for nothing (its chest still pays). The level start
    /// screen and the start report name the same stakes, so the backend settles what the race shows.
    /// </summary>
    public const int FirstLevelWinCost = 0;
    public const int FirstLevelLoseCost = 0;

    public int winCost = 1;

    public int chestCost = 1;

    public int loseCost = 1;

    public bool gameStarted;

    /// <summary>The end of the level has been announced.</summary>
    public bool isLevelEnd;

    public bool win;

    /// <summary>Taps are accepted.</summary>
    public bool allowControl;

    /// <summary>1 when vibration is on (stored option "Vibrations").</summary>
    public int vibration;

    /// <summary>1 when sounds are on (stored option "Sounds").</summary>
    public int sounds;

    private TempDataSaver? _tempDataSaver;
    private BuyBallsPanel? _buyBallsPanel;
    private Action<bool>? _bought;

    public event Action<int, int, int, int>? InitLevel;

    public event Action? LevelInitialized;

    public event Action? StartGame;

    public event Action? GameStarted;

    public event Action<TargetRefs>? BallHitTarget;

    public event Action? PlayerFinished;

    public event Action<EnemyRefs>? EnemyFinished;

    public event Action<bool>? PlayerEndGame;

    public event Action? CoinCollectedLevelCompleteScreen;

    public event Action? PlayerReachedChest;

    public event Action? PlayerLosed;

    public event Action? BallHitIdealTarget;

    public event Action? BallHitGlass;

    public event Action? BallHitTargetNonGlass;

    public event Action? WinScreenShowed;

    public event Action? ConfettiSound;

    public event Action<string>? AreLevelsOver;

    /// <summary>Balls the level gives the player.</summary>
    public int BallCountInLevel { get; set; }

    public bool HasInitLevelHandlers => InitLevel != null;

    protected override void Awake()
    {
        _tempDataSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        _buyBallsPanel = FindObjectOfType<BuyBallsPanel>(includeInactive: true);
        _bought = BallsBought;
    }

    protected override void OnEnable()
    {
        InitLevel += InitializeLevel;
        StartGame += StartGameLogic;
        if (_buyBallsPanel != null)
        {
            _buyBallsPanel.PlayerBuyBalls += _bought;
        }
    }

    protected override void OnDisable()
    {
        InitLevel -= InitializeLevel;
        StartGame -= StartGameLogic;
        if (_buyBallsPanel != null)
        {
            _buyBallsPanel.PlayerBuyBalls -= _bought;
        }
    }

    // Without the balls the runner cannot pass the obstacle it waits at: the level is lost.
    private void BallsBought(bool success)
    {
        if (!success)
        {
            isLevelEnd = true;
            allowControl = false;
            RaisePlayerEndGame(false);
        }
    }

    public void RaiseInitLevel(int levelNum, int levelNumInList, int avaliableLevelCount, int tournamentLevelCount)
        => InitLevel?.Invoke(levelNum, levelNumInList, avaliableLevelCount, tournamentLevelCount);

    public void RaiseLevelInitialized() => LevelInitialized?.Invoke();

    public void RaiseStartGame() => StartGame?.Invoke();

    public void RaiseGameStarted() => GameStarted?.Invoke();

    public void RaiseBallHitTarget(TargetRefs target) => BallHitTarget?.Invoke(target);

    public void RaisePlayerFinished() => PlayerFinished?.Invoke();

    public void RaiseEnemyFinished(EnemyRefs enemy) => EnemyFinished?.Invoke(enemy);

    public void RaisePlayerEndGame(bool won) => PlayerEndGame?.Invoke(won);

    public void RaiseCoinCollectedLevelCompleteScreen() => CoinCollectedLevelCompleteScreen?.Invoke();

    public void RaisePlayerReachedChest() => PlayerReachedChest?.Invoke();

    public void RaisePlayerLosed() => PlayerLosed?.Invoke();

    public void RaiseBallHitIdealTarget() => BallHitIdealTarget?.Invoke();

    public void RaiseBallHitGlass() => BallHitGlass?.Invoke();

    public void RaiseBallHitTargetNonGlass() => BallHitTargetNonGlass?.Invoke();

    public void RaiseWinScreenShowed() => WinScreenShowed?.Invoke();

    public void RaiseConfettiSound() => ConfettiSound?.Invoke();

    public void RaiseAreLevelsOver(string message) => AreLevelsOver?.Invoke(message);

    /// <summary>The <see cref="InitLevel"/> handler: options, roads and stakes, building, then LevelInitialized.</summary>
    public void InitializeLevel(int levelNum, int levelNumInList, int avaliableLevelCount, int tournamentLevelCount)
    {
        // Peers of an online race draw the same roads from the same seed.
        if (roadSeed is { } seed)
        {
            Host.Random.Reseed(seed);
        }

        InitPlayerSettings();
        allowControl = true;
        positions = new List<PositionHelper>();
        levelNumber = levelNum;
        this.levelNumInList = levelNumInList;
        levelCount = tournamentLevelCount;

        if (_tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.TournamentRace)
        {
            if (levelNumInList > tournamentLevelCount)
            {
                RaiseAreLevelsOver(AllTournamentLevelsPassedMessage);
                return;
            }

            CurrentLevel = SpawnTournamentRoads();
            winCost = CurrentLevel.WinCost;
            chestCost = CurrentLevel.ChestCost;
            loseCost = CurrentLevel.LoseCost;
            levelSettings.roadsNum = CurrentLevel.RoadsCount;
        }
        else
        {
            levelCount = avaliableLevelCount == 0 ? int.MaxValue : avaliableLevelCount;
            if (levelNum == 1)
            {
                levelSettings.roadsNum = 1;
                winCost = FirstLevelWinCost;
                loseCost = FirstLevelLoseCost;
                SpawnRoads();
            }
            else
            {
                levelSettings.roadsNum = Host.Random.Range(2, 4);
                SpawnRoadsRandomRoads();
            }
        }

        RaiseLevelInitialized();
    }

    /// <summary>Reads the options "Vibrations" and "Sounds", storing 1 for a missing one.</summary>
    public void InitPlayerSettings()
    {
        vibration = ReadOption(StoredSettingsConst.Vibrations);
        sounds = ReadOption(StoredSettingsConst.Sounds);
    }

    private int ReadOption(string key)
    {
        var settings = Host.Settings;
        if (settings.HasKey(key))
        {
            return settings.GetInt(key);
        }

        settings.SetInt(key, 1);
        return 1;
    }

    /// <summary>The <see cref="StartGame"/> handler.</summary>
    public void StartGameLogic()
    {
        gameStarted = true;
        RaiseGameStarted();
    }
}
