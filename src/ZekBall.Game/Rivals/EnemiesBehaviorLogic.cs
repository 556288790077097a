using System.Collections;
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Rivals;

/// <summary>
/// The rivals' decision maker. Every half second each rival looks at five chances to throw: the next closed target
/// of its own road, a target named by a contact, the middle-road targets the player opened ahead of it, the jars
/// and the open hammers of the middle road. An aimed ball flies on a straight line at <c>ballSpeed</c> and raises
/// the hit when it arrives; a missed ball is a free physics object that counts for nothing. All draws come from the
/// shared generator; every integer range includes both ends.
/// </summary>
public sealed partial class EnemiesBehaviorLogic : Component
{
    public const float PassInterval = 0.5f;
    public const float ReleaseDelay = 0.2f;
    public const float MinLead = 2f;
    public const float OwnTargetRange = 10f;
    public const float PlayerTargetRange = 20f;
    public const float BallLifetime = 15f;

    private const float ShowBallDelay = 1f;
    private const float ShowBallTime = 0.2f;
    private const float ThrowFlagTime = 0.28f;
    private const float AimBehind = 0.5f;

    public EnemiesFeature? _enemiesFeature;

    public LevelFeature? _levelFeature;

    public HandsFeature? _handsFeature;

    /// <summary>Counts throws released, aimed and missed (read by tests and the race benchmark).</summary>
    public int aimedThrows;

    public int missedThrows;

    private BodyPools? _pools;

    private BodyPools Pools => _pools ??= new BodyPools(Host.Routines);

    protected override void Awake()
    {
        _pools = new BodyPools(Host.Routines);
        _enemiesFeature = GetComponent<EnemiesFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted += StartEnemiesBehavior;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted -= StartEnemiesBehavior;
        }
    }

    /// <summary>The <see cref="LevelFeature.GameStarted"/> handler: gives each rival its road's targets and starts its loop.</summary>
    public void StartEnemiesBehavior()
    {
        if (_enemiesFeature == null || _levelFeature == null || !_enemiesFeature.EnemiesExist())
        {
            return;
        }

        Begin(_enemiesFeature.leftEnemy, _levelFeature.leftTargets);
        if (_enemiesFeature.HasRightRoad)
        {
            Begin(_enemiesFeature.rightEnemy, _levelFeature.rightTargets);
        }
    }

    private void Begin(EnemyRefs? enemy, List<TargetRefs> roadTargets)
    {
        if (enemy == null || enemy.IsDestroyed)
        {
            return;
        }

        // The rival's own lists, sized when it was created: the race's start allocates nothing for them.
        enemy.targets.Clear();
        enemy.targets.AddRange(roadTargets);
        enemy.playerTargets.Clear();
        enemy.behaviorSequence = enemy.StartRoutine(BehaviorSequence(enemy));
    }

    /// <summary>The behaviour loop of one rival, run on the rival's object until the scene ends.</summary>
    public IEnumerator BehaviorSequence(EnemyRefs currentEnemy) => Pools.Behavior.Rent().Set(this, currentEnemy);

    /// <summary>The next target of the rival's own road: thrown at between 2 and 10 units ahead, a miss in five.</summary>
    public IEnumerator CheckTargets(EnemyRefs currentEnemy) => Pools.CheckTargets.Rent().Set(this, currentEnemy);

    /// <summary>The target a contact named: thrown at once, at any distance, never missed.</summary>
    public IEnumerator PrimaryShot(EnemyRefs currentEnemy) => Pools.PrimaryShot.Rent().Set(this, currentEnemy);

    /// <summary>The first middle-road target the player opened ahead: one decision each, half of them throws.</summary>
    public IEnumerator CheckPlayerTargets(EnemyRefs currentEnemy) => Pools.CheckPlayerTargets.Rent().Set(this, currentEnemy);

    /// <summary>A walk over the middle road's jars, open or not: half the candidates thrown at, half of those missed.</summary>
    public IEnumerator CheckPlayerJars(EnemyRefs currentEnemy) =>
        Pools.Walk.Rent().Set(this, currentEnemy, currentEnemy.jars, onlyOpen: false, missOutOf: 2);

    /// <summary>A walk over the middle road's open hammers: half the candidates thrown at, a third of those missed.</summary>
    public IEnumerator CheckPlayerHummers(EnemyRefs currentEnemy) =>
        Pools.Walk.Rent().Set(this, currentEnemy, currentEnemy.playerHummers, onlyOpen: true, missOutOf: 3);

    /// <summary>
    /// One throw at <paramref name="target"/>: the decision (throw flag, held ball shown again a second later),
    /// then 0.2 s later the release of a ball from the held ball's position, aimed or missed as decided.
    /// </summary>
    public IEnumerator Throw(EnemyRefs enemy, TargetRefs target, bool miss) => Pools.Throw.Rent().Set(this, enemy, target, miss);

    // The decision of a throw, its first step; gives the held ball it will throw from.
    private GameObject? Decide(EnemyRefs enemy)
    {
        enemy.anim?.SetBool("Throw", true);
        var held = enemy.ballModel;
        if (held != null)
        {
            RaceTimer.After(Host, ShowBallDelay, ShowHeldBall, held).SetTarget(enemy);
        }

        return held;
    }

    private static void ShowHeldBall(object state)
    {
        var held = (GameObject)state;
        if (!held.IsDestroyed)
        {
            held.Transform.TweenScale(1f, ShowBallTime).SetTarget(held);
        }
    }

    private static void LowerThrowFlag(object state) => ((EnemyRefs)state).anim?.SetBool("Throw", false);

    // The release, 0.2 s after the decision: a ball from the held ball's position, missed or flying to its aim.
    private void Release(EnemyRefs enemy, GameObject? held, TargetRefs target, bool miss)
    {
        if (enemy.IsDestroyed)
        {
            return;
        }

        RaceTimer.After(Host, ThrowFlagTime, LowerThrowFlag, enemy).SetTarget(enemy);
        var from = enemy.Transform.Position + Vector3.UnitY;
        if (held != null && !held.IsDestroyed)
        {
            from = held.Transform.Position;
            held.Transform.KillTweens();
            held.Transform.LocalScale = Vector3.Zero;
        }

        var template = _handsFeature?.ballTemplate;
        if (template == null)
        {
            Host.Log.Warning("EnemiesBehaviorLogic: no ball template; the rival's throw is lost");
            return;
        }

        var ballObject = Host.Spawn(template, from, Quaternion.Identity);
        ballObject.Transform.LocalScale = Vector3.One;
        var ball = ballObject.GetComponent<BallRefs>();
        var settings = _handsFeature!.handsSettings;
        if (miss || Gone(target))
        {
            missedThrows++;
            Miss(ballObject, ball, target, settings.ballThrowForce);
            return;
        }

        aimedThrows++;
        var aim = target.Transform.Position - new Vector3(0f, 0f, AimBehind);
        // The flight belongs to the ball, so it ends with it.
        var owner = ball != null ? (Component)ball : this;
        owner.StartRoutine(Pools.Fly.Rent().Set(this, ballObject, ball, target, aim, settings));
    }

    // A miss: the ball falls free, pushed towards a point 1 to 2 units above or below the target.
    private void Miss(GameObject ballObject, BallRefs? ball, TargetRefs target, float force)
    {
        var random = Host.Random;
        var offset = random.RangeInclusive(0, 1) == 1 ? Vector3.UnitY : -Vector3.UnitY;
        var k = random.Range(1f, 2f);
        var towards = Gone(target) ? ballObject.Transform.Forward : target.Transform.Position;
        var direction = towards - ballObject.Transform.Position + (offset * k);
        direction = direction.Length() > 1e-5f ? Vector3.Normalize(direction) : Vector3.Zero;
        if (ball?.body != null)
        {
            ball.body.UseGravity = true;
            ball.body.AddForce(direction * force, ForceMode.VelocityChange);
        }

        Host.Destroy(ballObject, BallLifetime);
    }

    private void Arrive(GameObject ballObject, BallRefs? ball, TargetRefs target, HandsSettings settings)
    {
        if (!Gone(target))
        {
            _levelFeature?.RaiseBallHitTarget(target);
        }

        var capsule = _handsFeature?.player?.capsule;
        if (ball?.sphere != null && capsule != null)
        {
            Host.Physics.IgnoreCollision(ball.sphere, capsule);
        }

        if (ball?.body != null)
        {
            ball.body.UseGravity = true;
            ball.body.AddForce(settings.ballImpulse, ForceMode.Impulse);
        }

        RaceTimer.After(Host, BallLifetime, FadeBall, ballObject).SetTarget(ballObject);
    }

    // 15 s after an aimed ball arrived it shrinks away, and goes half a second later.
    private static void FadeBall(object state)
    {
        var ballObject = (GameObject)state;
        if (!ballObject.IsDestroyed)
        {
            ballObject.Transform.TweenScale(0f, 0.3f).SetTarget(ballObject).OnComplete(RemoveBall, ballObject);
        }
    }

    private static void RemoveBall(object state)
    {
        var ballObject = (GameObject)state;
        ballObject.Host.Destroy(ballObject, 0.5f);
    }

    private static bool Gone(TargetRefs? target) => target == null || target.IsDestroyed;

    private static float ZLead(TargetRefs target, EnemyRefs enemy) => target.Transform.Position.Z - enemy.Transform.Position.Z;

    private static float Distance(TargetRefs target, EnemyRefs enemy) =>
        Vector3.Distance(target.Transform.Position, enemy.Transform.Position);

    private static bool SameContents(List<TargetRefs> list, List<TargetRefs> snapshot)
    {
        if (list.Count != snapshot.Count)
        {
            return false;
        }

        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], snapshot[i]))
            {
                return false;
            }
        }

        return true;
    }
}
