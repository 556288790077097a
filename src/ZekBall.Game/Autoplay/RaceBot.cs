using System.Numerics;
using ZekBall.Game.Content;
using ZekBall.Game.Menus;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Game.Session;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Autoplay;

/// <summary>
/// The scripted player of one race (the --autoplay runs, soak tests, benchmarks): it taps, through the real pointer and
/// camera, at the next closed target of the middle road, the bonus rings' targets and now and then a rival
/// ahead. <see cref="skill"/> (0 to 1) is its chance to tap the target it means; otherwise it taps a random
/// point of the screen and throws a ball at nothing. When it stands at an obstacle with no balls left it takes
/// <see cref="refill"/> more, as a successful purchase would give; if the race has meanwhile paused for the offer of
/// balls, that stand-in purchase closes the offer and resumes the race. The wait counts real seconds, since the
/// paused race's clock stands still. A tap on a still target is kept for when the runner may throw (not during the
/// win celebration); a swinging ring target takes a homing ball at any time.
/// </summary>
public sealed class RaceBot : Component
{
    /// <summary>Chance to tap the chosen target (the rest are wild taps).</summary>
    public float skill = 0.8f;

    /// <summary>Seconds between two decisions, shortened by skill.</summary>
    public float decisionInterval = 0.6f;

    /// <summary>Targets further ahead than this are left for later.</summary>
    public float reach = 14f;

    /// <summary>Chance per decision, times skill, to throw at a rival ahead instead.</summary>
    public float rivalAttack = 0.35f;

    /// <summary>Balls a purchase gives when the bot is stuck without any; 0 leaves it to the purchase panel.</summary>
    public int refill = 10;

    public int taps;

    public int purchases;

    private LevelFeature? _level;
    private HandsFeature? _hands;
    private EnemiesFeature? _enemies;
    private BallCounter? _balls;
    private GameSceneManagementFeature? _scene;
    private readonly List<TargetRefs> _rings = new(16);
    private readonly List<TargetRefs> _found = new(256);
    private float _next;
    private TargetRefs? _lastTarget;
    private float _lastTapAt = -10f;
    private float _stoppedSince = -1f;

    protected override void Start()
    {
        _level = FindObjectOfType<LevelFeature>();
        _hands = FindObjectOfType<HandsFeature>();
        _enemies = FindObjectOfType<EnemiesFeature>();
        _balls = FindObjectOfType<BallCounter>();
        _scene = FindObjectOfType<GameSceneManagementFeature>();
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
        BuyWhenStuck(player, Host.Time.UnscaledTime);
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
        var target = NextTarget(level, runnerZ);

        // A player waits to see a ball land before throwing at the same target again: a second hit would toggle
        // it back.
        // A still target's tap throws nothing while throwing is not allowed: try again next frame.
        if (target != null && !player.allowThrow && !target.CompareTag(RaceTags.MovingTarget))
        {
            return;
        }

        // A glass target stays broken, so only the flight is waited for.
        var hold = target != null && target.isGlass ? 0.6f : 1.2f;
        if (target != null && target == _lastTarget && now - _lastTapAt < hold)
        {
            return;
        }

        Vector3? aim = target?.Transform.Position;
        // Near the finish a rival ahead is what stands between the player and the win.
        var finishZ = level.endBlock != null ? level.endBlock.Transform.Position.Z : float.MaxValue;
        var attack = finishZ - runnerZ < 25f ? 2f * rivalAttack : rivalAttack;
        if (_enemies != null && random.Value < attack * skill)
        {
            var rival = RivalAhead(_enemies.leftEnemy, runnerZ) ?? RivalAhead(_enemies.rightEnemy, runnerZ);
            if (rival != null)
            {
                aim = rival;
                target = null;
            }
        }

        if (aim == null)
        {
            return;
        }

        Vector2 point;
        if (random.Value < skill)
        {
            // Anywhere on the target's face, its ideal-tap zone in the middle or the plain rim around it.
            // A swinging target moves on before the tap is read: aim nearer its middle.
            var spread = target != null && target.CompareTag(RaceTags.MovingTarget) ? 0.2f : 0.45f;
            var spot = aim.Value + new Vector3(random.Range(-spread, spread), random.Range(-spread, spread), 0f);
            var screen = camera.WorldToScreenPoint(spot);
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
        _lastTarget = target;
        _lastTapAt = now;
        Host.Input.Tap(point);
    }

    private void BuyWhenStuck(PlayerRefs player, float now)
    {
        // With no refill of its own, balls come from the purchase panel as a player's do.
        // The offer of balls may also come while the runner still moves (the clock then holds it mid-stride).
        var offered = _scene != null && _scene.isPaused;
        if (refill <= 0 || (player.speed > 0f && !offered) || _balls == null || _balls.CurrentBallCount > 0)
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
            EndOfferOfBalls();
        }
    }

    // What a successful purchase through the panel does: the panel goes and the race runs on.
    private void EndOfferOfBalls()
    {
        var panel = FindObjectOfType<BuyBallsPanel>();
        if (panel != null)
        {
            var view = panel.GetComponent<Platform.Ui.UiView>();
            if (view != null)
            {
                view.Hide();
            }
            else
            {
                panel.GameObject.SetActive(false);
            }
        }

        if (_scene != null && _scene.isPaused)
        {
            _scene.resumeGame();
        }
    }

    private TargetRefs? NextTarget(LevelFeature level, float runnerZ)
    {
        var best = float.MaxValue;
        TargetRefs? aim = null;
        var middle = level.middleTargets;
        for (var i = 0; i < middle.Count; i++)
        {
            Consider(middle[i], runnerZ, ref best, ref aim);
        }

        if (_rings.Count == 0 && level.chestBlock != null)
        {
            // Searched into a kept list: until the rings' targets are found this runs at every decision.
            _found.Clear();
            Host.Scenes.FindObjectsOfType(_found);
            foreach (var target in _found)
            {
                if (target.obstacle?.obstacleType == ObstacleRefs.Ring)
                {
                    _rings.Add(target);
                }
            }

            _found.Clear();
        }

        for (var i = 0; i < _rings.Count; i++)
        {
            Consider(_rings[i], runnerZ, ref best, ref aim);
        }

        return aim;
    }

    private void Consider(TargetRefs target, float runnerZ, ref float best, ref TargetRefs? aim)
    {
        // A broken ring stays open until its target goes.
        if (target.IsDestroyed || !target.GameObject.ActiveInHierarchy || (target.open && (!target.isGlass || target.obstacle?.obstacleType == ObstacleRefs.Ring)))
        {
            return;
        }

        var lead = target.Transform.Position.Z - runnerZ;
        if (lead > -1f && lead < reach && lead < best)
        {
            best = lead;
            aim = target;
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
