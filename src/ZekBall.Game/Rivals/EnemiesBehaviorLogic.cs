using System.Collections;
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Rivals;

/// <summary>
/// The rivals' decision maker. Every half second each rival looks at five chances to throw: the next closed target
/// of its own road, a target named by a contact, the middle-road targets the player opened ahead of it, the jars
/// and the open hammers of the middle road. An aimed ball flies on a straight line at <c>ballSpeed</c> and raises
/// the hit when it arrives; a missed ball is a free physics object that counts for nothing. All draws come from the
/// shared generator; every integer range includes both ends.
/// </summary>
public sealed class EnemiesBehaviorLogic : Component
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

        enemy.targets = new List<TargetRefs>(roadTargets);
        enemy.playerTargets = new List<TargetRefs>();
        enemy.behaviorSequence = enemy.StartRoutine(BehaviorSequence(enemy));
    }

    /// <summary>The behaviour loop of one rival, run on the rival's object until the scene ends.</summary>
    public IEnumerator BehaviorSequence(EnemyRefs currentEnemy)
    {
        var pass = Wait.Seconds(PassInterval);
        while (true)
        {
            if (currentEnemy.isBehaviourPaused)
            {
                yield return null;
                continue;
            }

            // A routine over an empty list (or no primary target) would end at its first step with no draw, so
            // it is not begun at all.
            if (currentEnemy.targets.Count > 0)
            {
                StartRoutine(CheckTargets(currentEnemy));
            }

            if (currentEnemy.playerTargets.Count > 0)
            {
                StartRoutine(CheckPlayerTargets(currentEnemy));
            }

            if (currentEnemy.jars.Count > 0)
            {
                StartRoutine(CheckPlayerJars(currentEnemy));
            }

            if (currentEnemy.playerHummers.Count > 0)
            {
                StartRoutine(CheckPlayerHummers(currentEnemy));
            }

            if (currentEnemy.primaryTarget != null)
            {
                StartRoutine(PrimaryShot(currentEnemy));
            }

            yield return pass;
        }
    }

    /// <summary>The next target of the rival's own road: thrown at between 2 and 10 units ahead, a miss in five.</summary>
    public IEnumerator CheckTargets(EnemyRefs currentEnemy)
    {
        var targets = currentEnemy.targets;
        if (targets.Count == 0)
        {
            yield break;
        }

        var target = targets[0];
        if (Gone(target))
        {
            targets.RemoveAt(0);
            yield break;
        }

        var lead = ZLead(target, currentEnemy);
        if (lead < MinLead || target.open)
        {
            targets.RemoveAt(0);
            yield break;
        }

        if (Distance(target, currentEnemy) >= OwnTargetRange || !(lead > MinLead))
        {
            yield break;
        }

        var missNumber = Host.Random.RangeInclusive(0, 4);
        var miss = !target.isGlass && missNumber == 0;
        if (!miss)
        {
            targets.Remove(target);
        }

        yield return Throw(currentEnemy, target, miss);
    }

    /// <summary>The target a contact named: thrown at once, at any distance, never missed.</summary>
    public IEnumerator PrimaryShot(EnemyRefs currentEnemy)
    {
        var target = currentEnemy.primaryTarget;
        if (target == null)
        {
            yield break;
        }

        currentEnemy.primaryTarget = null;
        if (Gone(target))
        {
            yield break;
        }

        yield return Throw(currentEnemy, target, miss: false);
    }

    /// <summary>The first middle-road target the player opened ahead: one decision each, half of them throws.</summary>
    public IEnumerator CheckPlayerTargets(EnemyRefs currentEnemy)
    {
        var list = currentEnemy.playerTargets;
        if (list.Count == 0)
        {
            yield break;
        }

        var target = list[0];
        if (Gone(target))
        {
            list.RemoveAt(0);
            yield break;
        }

        var lead = ZLead(target, currentEnemy);
        if (lead < MinLead)
        {
            list.RemoveAt(0);
            yield break;
        }

        if (Distance(target, currentEnemy) >= PlayerTargetRange || !(lead > MinLead))
        {
            yield break;
        }

        if (Host.Random.RangeInclusive(0, 1) != 0)
        {
            list.Remove(target);
            yield break;
        }

        var miss = Host.Random.RangeInclusive(0, 2) == 0;
        yield return Throw(currentEnemy, target, miss);
        list.Remove(target);
    }

    /// <summary>A walk over the middle road's jars, open or not: half the candidates thrown at, half of those missed.</summary>
    public IEnumerator CheckPlayerJars(EnemyRefs currentEnemy) => Walk(currentEnemy, currentEnemy.jars, onlyOpen: false, missOutOf: 2);

    /// <summary>A walk over the middle road's open hammers: half the candidates thrown at, a third of those missed.</summary>
    public IEnumerator CheckPlayerHummers(EnemyRefs currentEnemy) => Walk(currentEnemy, currentEnemy.playerHummers, onlyOpen: true, missOutOf: 3);

    private IEnumerator Walk(EnemyRefs currentEnemy, List<TargetRefs> list, bool onlyOpen, int missOutOf)
    {
        if (list.Count == 0)
        {
            yield break;
        }

        // The walk remembers what the list held; a change while it waits for a release ends it unfinished.
        var snapshot = RentList();
        var marked = RentList();
        try
        {
            snapshot.AddRange(list);
            for (var i = 0; i < snapshot.Count; i++)
            {
                var element = snapshot[i];
                if (Gone(element))
                {
                    continue;
                }

                var lead = ZLead(element, currentEnemy);
                if (lead < MinLead)
                {
                    marked.Add(element);
                }

                if (Distance(element, currentEnemy) < PlayerTargetRange && lead > MinLead && (!onlyOpen || element.open)
                    && Host.Random.RangeInclusive(0, 1) == 0)
                {
                    var miss = Host.Random.RangeInclusive(0, missOutOf - 1) == 0;
                    yield return Throw(currentEnemy, element, miss);
                    if (!SameContents(list, snapshot))
                    {
                        yield break;
                    }

                    marked.Add(element);
                }
            }

            for (var i = 0; i < marked.Count; i++)
            {
                list.Remove(marked[i]);
            }
        }
        finally
        {
            GiveBack(snapshot);
            GiveBack(marked);
        }
    }

    // Lists of walks that ended, for the next walks (both rivals walk their lists all race long).
    private readonly Stack<List<TargetRefs>> _spareLists = new();

    private List<TargetRefs> RentList() => _spareLists.TryPop(out var list) ? list : [];

    private void GiveBack(List<TargetRefs> list)
    {
        list.Clear();
        if (_spareLists.Count < 16)
        {
            _spareLists.Push(list);
        }
    }

    /// <summary>
    /// One throw at <paramref name="target"/>: the decision (throw flag, held ball shown again a second later),
    /// then 0.2 s later the release of a ball from the held ball's position, aimed or missed as decided.
    /// </summary>
    public IEnumerator Throw(EnemyRefs enemy, TargetRefs target, bool miss)
    {
        enemy.anim?.SetBool("Throw", true);
        var held = enemy.ballModel;
        if (held != null)
        {
            Host.Tweens.DelayedCall(ShowBallDelay, () =>
            {
                if (!held.IsDestroyed)
                {
                    held.Transform.TweenScale(1f, ShowBallTime).SetTarget(held);
                }
            }).SetTarget(enemy);
        }

        yield return Wait.Seconds(ReleaseDelay);
        if (enemy.IsDestroyed)
        {
            yield break;
        }

        Host.Tweens.DelayedCall(ThrowFlagTime, () => enemy.anim?.SetBool("Throw", false)).SetTarget(enemy);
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
            yield break;
        }

        var ballObject = Host.Spawn(template, from, Quaternion.Identity);
        ballObject.Transform.LocalScale = Vector3.One;
        var ball = ballObject.GetComponent<BallRefs>();
        var settings = _handsFeature!.handsSettings;
        if (miss || Gone(target))
        {
            missedThrows++;
            Miss(ballObject, ball, target, settings.ballThrowForce);
            yield break;
        }

        aimedThrows++;
        var aim = target.Transform.Position - new Vector3(0f, 0f, AimBehind);
        // The flight belongs to the ball, so it ends with it.
        var owner = ball != null ? (Component)ball : this;
        owner.StartRoutine(Fly(ballObject, ball, target, aim, settings));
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

    // An aimed ball: a straight line at constant speed to the aim point, where the hit is raised.
    private IEnumerator Fly(GameObject ballObject, BallRefs? ball, TargetRefs target, Vector3 aim, HandsSettings settings)
    {
        var speed = settings.ballSpeed;
        while (true)
        {
            var position = ballObject.Transform.Position;
            var left = aim - position;
            var step = speed * Host.Time.DeltaTime;
            if (speed <= 0f || left.Length() <= step)
            {
                ballObject.Transform.Position = aim;
                break;
            }

            ballObject.Transform.Position = position + (Vector3.Normalize(left) * step);
            yield return null;
        }

        Arrive(ballObject, ball, target, settings);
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

        Host.Tweens.DelayedCall(BallLifetime, () =>
        {
            if (!ballObject.IsDestroyed)
            {
                ballObject.Transform.TweenScale(0f, 0.3f).SetTarget(ballObject)
                    .OnComplete(() => Host.Destroy(ballObject, 0.5f));
            }
        }).SetTarget(ballObject);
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
