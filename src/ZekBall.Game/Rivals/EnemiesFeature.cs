using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Rivals;

/// <summary>
/// The rivals hub. When the level has been built it creates the left rival (and the right one on three roads),
/// gives them the middle road's jars and hammers to sabotage and announces them. The move, behaviour and contact
/// logic sit on the same object. Events are raised synchronously in subscription order.
/// </summary>
public sealed class EnemiesFeature : Component
{
    public const int LeftEnemyId = 1;
    public const int RightEnemyId = 2;

    // Room beyond a list's start for targets put back in during the race (closed again, blocking ones).
    private const int SpareListRoom = 4;

    // A rival's balls alive at once in a long race (its throws of the last 15 s).
    private const int BallsPerRival = 8;

    public LevelFeature? _levelFeature;

    /// <summary>The left rival, or none.</summary>
    public EnemyRefs? leftEnemy;

    /// <summary>The right rival (three-road levels only), or none.</summary>
    public EnemyRefs? rightEnemy;

    /// <summary>Configured settings asset.</summary>
    public EnemiesSettings enemySettings = new();

    /// <summary>Configured template of a rival (its root carries <see cref="EnemyRefs"/>).</summary>
    public Prefab? enemyTemplate;

    private TempDataSaver? _tempDataSaver;

    /// <summary>The rivals exist; their contact handlers are registered on it.</summary>
    public event Action? EnemiesSpawned;

    /// <summary>A rival was knocked down.</summary>
    public event Action? KnockDownEnemy;

    /// <summary>True when the level has three roads, so the right rival runs too.</summary>
    public bool HasRightRoad => _levelFeature != null && _levelFeature.levelSettings.roadsNum == 3;

    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _tempDataSaver = FindObjectOfType<TempDataSaver>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized += SpawnEnemies;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized -= SpawnEnemies;
        }
    }

    public void RaiseEnemiesSpawned() => EnemiesSpawned?.Invoke();

    public void RaiseKnockDownEnemy() => KnockDownEnemy?.Invoke();

    /// <summary>
    /// Rivals run in every tournament race and from the second level of the player's list on; never in an online
    /// race, where the side roads belong to the other players.
    /// </summary>
    public bool EnemiesExist()
    {
        if (_levelFeature == null || (_tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.OnlineRace))
        {
            return false;
        }

        var tournament = _tempDataSaver != null && _tempDataSaver.RaceMode == RaceMode.TournamentRace;
        return tournament || _levelFeature.levelNumInList >= 2;
    }

    /// <summary>The <see cref="LevelFeature.LevelInitialized"/> handler: creates the rivals.</summary>
    public void SpawnEnemies()
    {
        if (!EnemiesExist() || _levelFeature == null)
        {
            return;
        }

        if (enemyTemplate == null)
        {
            Host.Log.Warning("EnemiesFeature: no rival template configured; the level runs without rivals");
            return;
        }

        var jars = new List<TargetRefs>();
        var hummers = new List<TargetRefs>();
        foreach (var target in _levelFeature.middleTargets)
        {
            var type = target.obstacle?.obstacleType;
            if (type == ObstacleRefs.Jar)
            {
                jars.Add(target);
            }
            else if (type == ObstacleRefs.Hummer)
            {
                hummers.Add(target);
            }
        }

        leftEnemy = Spawn(enemySettings.leftSpawnPoint, LeftEnemyId, jars, hummers, _levelFeature.leftTargets.Count);
        if (HasRightRoad)
        {
            rightEnemy = Spawn(enemySettings.rightSpawnPoint, RightEnemyId, jars, hummers, _levelFeature.rightTargets.Count);
        }

        PrewarmBalls();
        RaiseEnemiesSpawned();
    }

    // The rivals throw the runner's ball, and a ball stays about 15 s after its throw: room in the pool for
    // theirs as well, so a long race's throws build no ball.
    private void PrewarmBalls()
    {
        var hands = FindObjectOfType<HandsFeature>(includeInactive: true);
        if (hands?.ballTemplate != null)
        {
            var rivals = HasRightRoad ? 2 : 1;
            Host.Prewarm(hands.ballTemplate, HandsFeature.PrewarmedBalls + (rivals * BallsPerRival));
        }
    }

    private EnemyRefs? Spawn(Vector3 position, int id, List<TargetRefs> jars, List<TargetRefs> hummers, int roadTargets)
    {
        var obj = Host.Instantiate(enemyTemplate!, position, Quaternion.Identity);
        var enemy = obj.GetComponent<EnemyRefs>();
        if (enemy == null)
        {
            Host.Log.Warning("EnemiesFeature: the rival template has no EnemyRefs; removed");
            Host.DestroyImmediate(obj);
            return null;
        }

        if (enemy.posHelper != null)
        {
            enemy.posHelper.id = id;
            _levelFeature!.positions.Add(enemy.posHelper);
        }

        enemy.jars.AddRange(jars);
        enemy.playerHummers.AddRange(hummers);

        // Sized with the level, so the race's start and the targets handed in later grow nothing mid-race.
        enemy.targets.Capacity = Math.Max(enemy.targets.Capacity, roadTargets + SpareListRoom);
        enemy.playerTargets.Capacity = Math.Max(enemy.playerTargets.Capacity, _levelFeature!.middleTargets.Count + SpareListRoom);
        return enemy;
    }
}
