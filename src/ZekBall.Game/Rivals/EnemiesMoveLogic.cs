using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Rivals;

/// <summary>
/// Moves the rivals along +z every physics step once the race has started. A rival less than
/// <see cref="CatchUpLead"/> units ahead of the runner, or behind it, runs <see cref="CatchUpFactor"/> times as
/// fast; on a speed road its road's correction is added instead and the factor is left out.
/// </summary>
public sealed class EnemiesMoveLogic : Component
{
    public const float CatchUpFactor = 1.6f;
    public const float CatchUpLead = 3f;

    public LevelFeature? _levelFeature;

    public EnemiesFeature? _enemiesFeature;

    public HandsFeature? _handsFeature;

    /// <summary>False until the race starts (and only set when rivals run in this race).</summary>
    public bool started;

    protected override void Awake()
    {
        _enemiesFeature = GetComponent<EnemiesFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted += StartMove;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted -= StartMove;
        }
    }

    /// <summary>The <see cref="LevelFeature.GameStarted"/> handler.</summary>
    public void StartMove()
    {
        if (_enemiesFeature != null && _enemiesFeature.EnemiesExist())
        {
            started = true;
        }
    }

    /// <summary>The catch-up factor of a rival at <paramref name="enemyZ"/> against the runner at <paramref name="playerZ"/>.</summary>
    public static float CatchUp(float enemyZ, float playerZ) => enemyZ < playerZ + CatchUpLead ? CatchUpFactor : 1f;

    protected override void FixedUpdate()
    {
        if (!started || _enemiesFeature == null)
        {
            return;
        }

        var settings = _enemiesFeature.enemySettings;
        var playerZ = PlayerZ();
        var step = Host.Time.DeltaTime;
        settings.leftSpeedCorrection = Move(_enemiesFeature.leftEnemy, playerZ, step, settings.leftSpeedCorrection);
        if (_enemiesFeature.HasRightRoad)
        {
            settings.rightSpeedCorrection = Move(_enemiesFeature.rightEnemy, playerZ, step, settings.rightSpeedCorrection);
        }
    }

    private float PlayerZ()
    {
        var player = _handsFeature?.player;
        return player != null && !player.IsDestroyed ? player.Transform.Position.Z : float.NegativeInfinity;
    }

    private static float Move(EnemyRefs? enemy, float playerZ, float step, float previous)
    {
        if (enemy == null || enemy.IsDestroyed)
        {
            return previous;
        }

        var position = enemy.Transform.Position;
        var factor = CatchUp(position.Z, playerZ);
        enemy.anim?.SetBool("Run", true);
        var road = enemy.currentRoad;
        var advance = road == null ? step * enemy.speed * factor : step * (enemy.speed + road.speedCorrection);
        var to = position + new Vector3(0f, 0f, advance);
        if (enemy.body != null && enemy.body.IsActiveAndEnabled)
        {
            enemy.body.MovePosition(to);
        }
        else
        {
            enemy.Transform.Position = to;
        }

        return factor;
    }
}
