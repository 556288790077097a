using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Player;

/// <summary>
/// The player hub. It owns the player events, the runner and ball templates and the settings asset, and
/// creates the runner when the level has been built. Events are raised synchronously in subscription order;
/// other components raise them through the matching <c>Raise...</c> method.
/// </summary>
public sealed class HandsFeature : Component
{
    /// <summary>Yaw of the runner on a two-road level (−15° about the vertical axis).</summary>
    public const float TwoRoadsYaw = 345f;

    public LevelFeature? _levelFeature;

    /// <summary>Configured settings asset.</summary>
    public HandsSettings handsSettings = new();

    /// <summary>Configured template of the runner object (its root carries <see cref="PlayerRefs"/>).</summary>
    public Prefab? playerTemplate;

    /// <summary>Configured template of a ball (its root carries <see cref="BallRefs"/>); the player's and the rivals' balls.</summary>
    public Prefab? ballTemplate;

    /// <summary>Colour given to the player's balls.</summary>
    public Color ballBlueColor = new(0.15f, 0.45f, 1f, 1f);

    /// <summary>Balls built into the pool with the level: more than are ever in flight at once in a race.</summary>
    public const int PrewarmedBalls = 32;

    /// <summary>The runner created by <see cref="SpawnPlayer"/>; none before.</summary>
    public PlayerRefs? player;

    private TempDataSaver? _tempDataSaver;

    /// <summary>The runner exists.</summary>
    public event Action? PlayerSpawned;

    /// <summary>A tap hit a rival or a moving target.</summary>
    public event Action<GameObject>? EnemyTapped;

    /// <summary>A tap hit a target, an ideal-tap zone (direction, object, point), or nothing usable (ray direction, none, zero).</summary>
    public event Action<Vector3, GameObject?, Vector3>? PlayerTapped;

    /// <summary>A player's ball was created.</summary>
    public event Action<BallRefs>? BallThrowed;

    public event Action? BallHitEnemy;

    public event Action? StartRun;

    public event Action? StopRun;

    public event Action? FinishSound;

    public event Action? SpeedIncreaseSound;

    public event Action? PlayerShaked;

    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _tempDataSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized += SpawnPlayer;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized -= SpawnPlayer;
        }
    }

    public void RaisePlayerSpawned() => PlayerSpawned?.Invoke();

    public void RaiseEnemyTapped(GameObject target) => EnemyTapped?.Invoke(target);

    public void RaisePlayerTapped(Vector3 direction, GameObject? target, Vector3 point) => PlayerTapped?.Invoke(direction, target, point);

    public void RaiseBallThrowed(BallRefs ball) => BallThrowed?.Invoke(ball);

    public void RaiseBallHitEnemy() => BallHitEnemy?.Invoke();

    public void RaiseStartRun() => StartRun?.Invoke();

    public void RaiseStopRun() => StopRun?.Invoke();

    public void RaiseFinishSound() => FinishSound?.Invoke();

    public void RaiseSpeedIncreaseSound() => SpeedIncreaseSound?.Invoke();

    public void RaisePlayerShaked() => PlayerShaked?.Invoke();

    /// <summary>The <see cref="LevelFeature.LevelInitialized"/> handler: creates the runner.</summary>
    public void SpawnPlayer()
    {
        if (playerTemplate == null)
        {
            Host.Log.Warning("HandsFeature: no runner template configured");
            return;
        }

        // The race's balls are built with the level, so throws take them from the pool instead of building.
        if (ballTemplate != null)
        {
            Host.Prewarm(ballTemplate, PrewarmedBalls);
        }

        var runner = Host.Instantiate(playerTemplate);
        player = runner.GetComponent<PlayerRefs>();
        if (player == null)
        {
            Host.Log.Warning("HandsFeature: the runner template has no PlayerRefs");
            return;
        }

        if (player.posHelper != null)
        {
            player.posHelper.id = 0;
        }

        player.idealSpeedCorrection = 0f;
        if (_levelFeature != null && player.posHelper != null)
        {
            _levelFeature.positions.Add(player.posHelper);
        }

        player.allowThrow = true;
        if (RoadsCount() == 2)
        {
            runner.Transform.Rotation = Euler.FromEuler(0f, TwoRoadsYaw, 0f);
        }

        BindCamera(player);
        RaisePlayerSpawned();
    }

    private int RoadsCount()
    {
        if (_levelFeature == null)
        {
            return 1;
        }

        if (_tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.TournamentRace && _levelFeature.CurrentLevel != null)
        {
            return _levelFeature.CurrentLevel.RoadsCount;
        }

        return _levelFeature.levelSettings.roadsNum;
    }

    // The scene's follow camera (on the main camera) becomes the runner's camera.
    private void BindCamera(PlayerRefs runner)
    {
        runner.cam ??= FindObjectOfType<FollowCamera>();
        if (runner.cam == null)
        {
            return;
        }

        runner.cam.Target = runner.Transform;
        runner.cam.SnapToTarget();
    }
}
