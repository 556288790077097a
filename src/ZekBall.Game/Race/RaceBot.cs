using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// A scripted player for headless races (soak tests, benchmarks, demos): it taps, through the real pointer and
/// camera, at the next closed target of the middle road, the bonus rings' targets and now and then a rival
/// ahead. <see cref="skill"/> (0 to 1) is its chance to tap the target it means; otherwise it taps a random
/// point of the screen and throws a ball at nothing. When it stands at an obstacle with no balls left it takes
/// <see cref="refill"/> more, as a successful purchase would give.
/// </summary>
public sealed class RaceBot : Component
{
    /// <summary>Chance to tap the chosen target (the rest are wild taps).</summary>
    public float skill = 0.8f;

    /// <summary>Seconds between two decisions, shortened by skill.</summary>
    public float decisionInterval = 0.6f;

    /// <summary>Targets further ahead than this are left for later.</summary>
    public float reach = 14f;

    /// <summary>Balls a purchase gives when the bot is stuck without any.</summary>
    public int refill = 10;

    public int taps;

    public int purchases;

    private LevelFeature? _level;
    private HandsFeature? _hands;
    private EnemiesFeature? _enemies;
    private BallCounter? _balls;
    private readonly List<TargetRefs> _rings = new();
    private float _next;
    private float _stoppedSince = -1f;

    protected override void Start()
    {
        _level = FindObjectOfType<LevelFeature>();
        _hands = FindObjectOfType<HandsFeature>();
        _enemies = FindObjectOfType<EnemiesFeature>();
        _balls = FindObjectOfType<BallCounter>();
    }

    protected override void Update()
    {
        var level = _level;
        var player = _hands?.player;
        if (level == null || player == null || !level.gameStarted || !level.allowControl)
        {
            return;
        }

        var now = Host.Time.Time;
        BuyWhenStuck(player, now);
        if (now < _next)
        {
            return;
        }

        _next = now + (decisionInterval * (1.5f - (0.8f * skill)));
        var camera = Camera.FindMain(Host);
        if (camera == null)
        {
            return;
        }

        var random = Host.Random;
        var runnerZ = player.Transform.Position.Z;
        Vector3? aim = NextTarget(level, runnerZ);
        if (aim == null && _enemies != null && random.Value < 0.1f * skill)
        {
            aim = RivalAhead(_enemies.leftEnemy, runnerZ) ?? RivalAhead(_enemies.rightEnemy, runnerZ);
        }

        if (aim == null)
        {
            return;
        }

        Vector2 point;
        if (random.Value < skill)
        {
            var screen = camera.WorldToScreenPoint(aim.Value);
            if (screen.Z <= 0f)
            {
                return;
            }

            point = new Vector2(screen.X, screen.Y);
        }
        else
        {
            point = new Vector2(random.Range(0f, Host.Screen.Width), random.Range(0f, Host.Screen.Height));
        }

        taps++;
        Host.Input.Tap(point);
    }

    private void BuyWhenStuck(PlayerRefs player, float now)
    {
        if (player.speed > 0f || _balls == null || _balls.CurrentBallCount > 0)
        {
            _stoppedSince = -1f;
            return;
        }

        if (_stoppedSince < 0f)
        {
            _stoppedSince = now;
        }
        else if (now - _stoppedSince > 1.5f)
        {
            _balls.CurrentBallCount += refill;
            purchases++;
            _stoppedSince = -1f;
        }
    }

    private Vector3? NextTarget(LevelFeature level, float runnerZ)
    {
        var best = float.MaxValue;
        Vector3? aim = null;
        var middle = level.middleTargets;
        for (var i = 0; i < middle.Count; i++)
        {
            Consider(middle[i], runnerZ, ref best, ref aim);
        }

        if (_rings.Count == 0 && level.chestBlock != null)
        {
            foreach (var target in FindObjectsOfType<TargetRefs>())
            {
                if (target.obstacle?.obstacleType == ObstacleRefs.Ring)
                {
                    _rings.Add(target);
                }
            }
        }

        for (var i = 0; i < _rings.Count; i++)
        {
            Consider(_rings[i], runnerZ, ref best, ref aim);
        }

        return aim;
    }

    private void Consider(TargetRefs target, float runnerZ, ref float best, ref Vector3? aim)
    {
        if (target.IsDestroyed || !target.GameObject.ActiveInHierarchy || (target.open && !target.isGlass))
        {
            return;
        }

        var lead = target.Transform.Position.Z - runnerZ;
        if (lead > 0.5f && lead < reach && lead < best)
        {
            best = lead;
            aim = target.Transform.Position;
        }
    }

    private Vector3? RivalAhead(EnemyRefs? enemy, float runnerZ)
    {
        if (enemy == null || enemy.IsDestroyed || !enemy.CompareTag("Enemy"))
        {
            return null;
        }

        var lead = enemy.Transform.Position.Z - runnerZ;
        return lead > 2f && lead < reach ? enemy.Transform.Position + Vector3.UnitY : null;
    }
}
