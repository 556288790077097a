using System.Numerics;
using ZekBall.Game.Common;
using ZekBall.Game.Player;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// Keeps the race order: from the start, every frame, it writes each runner's z and share of its road and ranks
/// the runners by z, the leader in place 0. Sits on the level hub's object.
/// </summary>
public sealed class PositionPlaceLogic : Component
{
    // Sort ascending, then reverse: the runner furthest ahead ends first.
    private static readonly Comparison<PositionHelper> ByZ = static (a, b) => a.zPosition.CompareTo(b.zPosition);

    public bool started;

    public Vector3 leftFinishPos;

    public Vector3 middleFinishPos;

    public Vector3 rightFinishPos;

    private LevelFeature? _levelFeature;
    private HandsFeature? _handsFeature;
    private EnemiesFeature? _enemiesFeature;

    protected override void Awake()
    {
        _levelFeature = GetComponent<LevelFeature>();
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _enemiesFeature = FindObjectOfType<EnemiesFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted += CalculatePosition;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted -= CalculatePosition;
        }
    }

    /// <summary>The <see cref="LevelFeature.GameStarted"/> handler: takes the finish points and starts ranking.</summary>
    public void CalculatePosition()
    {
        var end = _levelFeature?.endBlock;
        var roads = _levelFeature?.levelSettings.roadsNum ?? 1;
        if (end == null)
        {
            Host.Log.Warning("PositionPlaceLogic: the level has no end block; runners are ranked by z alone");
        }

        if (roads is 2 or 3 && end?.leftFinish != null)
        {
            leftFinishPos = end.leftFinish.Position;
        }

        if (roads == 3 && end?.rightFinish != null)
        {
            rightFinishPos = end.rightFinish.Position;
        }

        if (end?.middleFinish != null)
        {
            middleFinishPos = end.middleFinish.Position;
        }

        started = true;
    }

    /// <summary>Share of the road covered at <paramref name="z"/> with the finish at <paramref name="finishZ"/>, in [0, 1].</summary>
    public static float Share(float z, float finishZ)
    {
        if (finishZ <= 0f)
        {
            return z >= finishZ ? 1f : 0f;
        }

        return Math.Clamp(z / finishZ, 0f, 1f);
    }

    protected override void Update()
    {
        if (!started || _levelFeature == null)
        {
            return;
        }

        var player = _handsFeature?.player;
        if (player != null && !player.IsDestroyed)
        {
            var z = player.Transform.Position.Z;
            player.percentZPosition = Share(z, middleFinishPos.Z);
            if (player.posHelper != null)
            {
                player.posHelper.zPosition = z;
            }
        }

        var roads = _levelFeature.levelSettings.roadsNum;
        if (roads is 2 or 3)
        {
            Track(_enemiesFeature?.leftEnemy, leftFinishPos.Z);
        }

        if (roads == 3)
        {
            Track(_enemiesFeature?.rightEnemy, rightFinishPos.Z);
        }

        var positions = _levelFeature.positions;
        positions.Sort(ByZ);
        positions.Reverse();
        for (var i = 0; i < positions.Count; i++)
        {
            positions[i].place = i;
        }
    }

    private static void Track(EnemyRefs? enemy, float finishZ)
    {
        if (enemy == null || enemy.IsDestroyed)
        {
            return;
        }

        var z = enemy.Transform.Position.Z;
        enemy.percentZPosition = Share(z, finishZ);
        if (enemy.posHelper != null)
        {
            enemy.posHelper.zPosition = z;
        }
    }
}
