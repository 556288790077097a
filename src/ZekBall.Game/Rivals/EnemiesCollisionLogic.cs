using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Rivals;

/// <summary>
/// What happens when a rival runs into something, recognised by the tag of the touched collider: it stops in front
/// of a closed obstacle and remembers its target, is knocked down by presses, jar balls, hammers and glass, changes
/// speed on speed roads and ends its race at the finish line. Obstacle parts are found through the touched
/// collider's hierarchy (parent, two levels up, four levels up) as the block templates lay them out.
/// </summary>
public sealed class EnemiesCollisionLogic : Component
{
    public const float StunTime = 3f;
    public const float FallTime = 0.7f;
    public const float DoorStopMoveTime = 0.5f;
    public const float KnockBackDistance = 3f;
    public const float KnockBackTime = 0.3f;
    public const float PressLiftY = 9f;

    public EnemiesFeature? _enemiesFeature;

    public LevelFeature? _levelFeature;

    // Door stops' follow-up states, reused from stop to stop; a few made with the scene so a race makes none.
    private const int DoorStopsMadeAhead = 4;
    private readonly Stack<DoorStopFollowUp> _doorStops = new();

    protected override void Awake()
    {
        _enemiesFeature = GetComponent<EnemiesFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        for (var i = 0; i < DoorStopsMadeAhead; i++)
        {
            _doorStops.Push(new DoorStopFollowUp());
        }
    }

    protected override void OnEnable()
    {
        if (_enemiesFeature != null)
        {
            _enemiesFeature.EnemiesSpawned += InitCollisions;
        }
    }

    protected override void OnDisable()
    {
        if (_enemiesFeature != null)
        {
            _enemiesFeature.EnemiesSpawned -= InitCollisions;
        }
    }

    /// <summary>The <see cref="EnemiesFeature.EnemiesSpawned"/> handler: listens to each rival's contact relay.</summary>
    public void InitCollisions()
    {
        if (_enemiesFeature == null)
        {
            return;
        }

        Register(_enemiesFeature.leftEnemy);
        if (_enemiesFeature.HasRightRoad)
        {
            Register(_enemiesFeature.rightEnemy);
        }
    }

    private void Register(EnemyRefs? enemy)
    {
        if (enemy?.trigger == null)
        {
            return;
        }

        // Registered once per rival; the handlers stay until the scene ends.
        enemy.trigger.TriggerEnterEvent += other => EnemyCollided(other, enemy);
        enemy.trigger.TriggerExitEvent += other => EnemyExitCollider(other, enemy);
    }

    /// <summary>The contact rules; a collider has one tag, so at most one applies.</summary>
    public void EnemyCollided(Collider otherColl, EnemyRefs currentEnemy)
    {
        if (otherColl == null || otherColl.IsDestroyed || currentEnemy == null || currentEnemy.IsDestroyed)
        {
            return;
        }

        var touched = otherColl.GameObject;
        switch (touched.Tag)
        {
            case RaceTags.SpeedRoad:
                currentEnemy.currentRoad = touched.GetComponent<ObstacleRefs>();
                break;
            case RaceTags.StopLine:
                // The stop line of an open obstacle holds nobody (a lowered bridge keeps its line).
                if (touched.Ancestor(1)?.GetComponent<RoadBlockRefs>()?.obstacle is not { open: true })
                {
                    StopAtLine(touched, currentEnemy);
                }

                break;
            case RaceTags.TwoSideStopLine:
                var block = StopAtLine(touched, currentEnemy);
                if (block != null)
                {
                    currentEnemy.primaryTarget = block.target;
                }

                break;
            case RaceTags.TwoSidedDoor:
                var leftDoor = touched.Ancestor(2)?.GetComponent<ObstacleRefs>();
                if (Blocks(leftDoor, twoSided: true))
                {
                    DoorStop(leftDoor, currentEnemy, twoSided: true);
                }

                break;
            case RaceTags.KnockBack:
                var obstacle = touched.Ancestor(1)?.GetComponent<ObstacleRefs>();
                if (!Blocks(obstacle, twoSided: false))
                {
                    break;
                }

                DoorStop(obstacle, currentEnemy, twoSided: false);
                var blockTarget = obstacle?.roadBlock?.target;
                if (blockTarget != null)
                {
                    currentEnemy.targets.Insert(0, blockTarget);
                }

                break;
            case RaceTags.Target:
                var target = touched.GetComponent<TargetRefs>();
                if (target != null && target.isGlass)
                {
                    KnockDown(currentEnemy);
                    _levelFeature?.RaiseBallHitTarget(target);
                }

                break;
            case RaceTags.FinishLine:
                currentEnemy.finished = true;
                _levelFeature?.RaiseEnemyFinished(currentEnemy);
                break;
            case RaceTags.Press:
                touched.GetComponent<ClipPlayer>()?.Stop();
                otherColl.Enabled = false;
                touched.Transform.TweenPositionY(PressLiftY, 0.3f).SetTarget(touched);
                KnockDown(currentEnemy);
                break;
            case RaceTags.JarBall:
                var jar = touched.Ancestor(2)?.GetComponent<ObstacleRefs>();
                if (jar != null)
                {
                    foreach (var ball in jar.jarBalls)
                    {
                        if (ball != null && !ball.IsDestroyed)
                        {
                            ball.Tag = "Untagged";
                        }
                    }
                }

                KnockDown(currentEnemy);
                break;
            case RaceTags.Hummer:
                var hummer = touched.Ancestor(4)?.GetComponent<ObstacleRefs>();
                if (hummer != null)
                {
                    foreach (var renderer in hummer.hummerRenderers)
                    {
                        if (renderer != null && !renderer.IsDestroyed)
                        {
                            renderer.GameObject.Tag = "Untagged";
                        }
                    }
                }

                KnockDown(currentEnemy);
                break;
        }
    }

    /// <summary>Leaving a speed road: the rival runs at its own speed again.</summary>
    public void EnemyExitCollider(Collider otherColl, EnemyRefs currentEnemy)
    {
        if (otherColl != null && currentEnemy != null && otherColl.GameObject.Tag == RaceTags.SpeedRoad)
        {
            currentEnemy.currentRoad = null;
        }
    }

    /// <summary>
    /// The knock-down: stunned, stopped and fallen, pushed 3 units back in 0.3 s, then running at speed 5 with its
    /// behaviour going on.
    /// </summary>
    public void KnockDown(EnemyRefs currentEnemy)
    {
        _enemiesFeature?.RaiseKnockDownEnemy();
        currentEnemy.hitEffect?.Play();
        Stun(currentEnemy);
        currentEnemy.speed = 0f;
        currentEnemy.isBehaviourPaused = true;
        currentEnemy.anim?.SetBool("Fall", true);
        RaceTimer.After(Host, FallTime, GetUp, currentEnemy).SetTarget(currentEnemy);
        var z = currentEnemy.Transform.Position.Z - KnockBackDistance;
        currentEnemy.Transform.TweenPositionZ(z, KnockBackTime).SetTarget(currentEnemy).OnComplete(RunAgain, currentEnemy);
    }

    // The follow-ups take the rival as their state, so a knock-down captures nothing.
    private static void GetUp(object state) => ((EnemyRefs)state).anim?.SetBool("Fall", false);

    private static void RunAgain(object state)
    {
        var enemy = (EnemyRefs)state;
        enemy.isBehaviourPaused = false;
        enemy.speed = EnemyRefs.NormalSpeed;
    }

    // A door holds a rival only while it blocks the rival's road: a door or bridge while closed; the middle road's
    // left door while open, when its leaf stands across the left road. A leaf still turning out of the way holds
    // nobody, since no later hit would open it to release the rival.
    private static bool Blocks(ObstacleRefs? obstacle, bool twoSided)
    {
        if (obstacle == null)
        {
            return true;
        }

        // The middle road's left door is the one whose left stop line stops rivals (a side road's flap has none).
        var middle = obstacle.roadBlock?.leftStopLine?.CompareTag(RaceTags.TwoSideStopLine) == true;
        return twoSided && middle ? obstacle.open : !obstacle.open;
    }

    private static RoadBlockRefs? StopAtLine(GameObject line, EnemyRefs enemy)
    {
        enemy.speed = 0f;
        var block = line.Ancestor(1)?.GetComponent<RoadBlockRefs>();
        if (block?.obstacle != null)
        {
            block.obstacle.objectInStopLine = enemy.GameObject;
        }

        return block;
    }

    // The rival stops at a closed door: stunned and fallen for a moment, moved back to the stop line, where it
    // waits until the door opens (the target hit logic then sets its speed back).
    private void DoorStop(ObstacleRefs? obstacle, EnemyRefs enemy, bool twoSided)
    {
        Stun(enemy);
        enemy.speed = 0f;
        enemy.anim?.SetBool("Fall", true);
        enemy.isBehaviourPaused = true;
        var standUp = _doorStops.Count > 0 ? _doorStops.Pop() : new DoorStopFollowUp();
        standUp.Logic = this;
        standUp.Enemy = enemy;
        standUp.Obstacle = twoSided ? obstacle : null;
        RaceTimer.After(Host, FallTime, StandAtDoor, standUp).SetTarget(enemy);

        if (obstacle == null)
        {
            Host.Log.Warning("EnemiesCollisionLogic: a door contact with no obstacle above it");
            return;
        }

        var line = twoSided ? obstacle.roadBlock?.leftStopLine : obstacle.roadBlock?.stopLine;
        if (line != null)
        {
            enemy.Transform.TweenPositionZ(line.Transform.Position.Z, DoorStopMoveTime).SetTarget(enemy);
        }

        obstacle.objectInStopLine = enemy.GameObject;
    }

    private void Stun(EnemyRefs enemy)
    {
        var effect = enemy.stunEffect;
        if (effect == null)
        {
            return;
        }

        effect.SetActive(true);
        RaceTimer.After(Host, StunTime, RaceTimer.HideObject, effect).SetTarget(enemy);
    }

    // After a door stop's fall: up again, and at a two-sided door its target is the next throw (read then, as
    // the block holds it at that moment).
    private static void StandAtDoor(object state)
    {
        var standUp = (DoorStopFollowUp)state;
        var enemy = standUp.Enemy!;
        var obstacle = standUp.Obstacle;
        standUp.Logic!._doorStops.Push(standUp);
        standUp.Logic = null;
        standUp.Enemy = null;
        standUp.Obstacle = null;
        enemy.anim?.SetBool("Fall", false);
        enemy.isBehaviourPaused = false;
        if (obstacle?.roadBlock?.target != null)
        {
            enemy.primaryTarget = obstacle.roadBlock.target;
        }
    }

    private sealed class DoorStopFollowUp
    {
        public EnemiesCollisionLogic? Logic;
        public EnemyRefs? Enemy;
        public ObstacleRefs? Obstacle;
    }
}
