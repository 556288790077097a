/*
 * Decides what follows when a thrown ball touches something. HandsFeature raises BallThrowed,
 * which makes BallInitCollision hook the ball's own relay delegate to its trigger; from then on
 * each contact passes through BallRefs to BallCollided, which branches on the touched object's
 * tag. RemoveHandler undoes the hook, so a ball that is spent can go on falling without being
 * judged again. The ideal-tap boost runs as a routine on this component and reaches the runner
 * through its idealSpeedCorrection field, while a rival's recovery runs on a timer.
 */
using System.Collections;
using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Player;

/// <summary>
/// What a player's ball does when it touches something, by the touched collider's tag: a target is hit, an
/// ideal-tap zone boosts the runner, the road, water or an obstacle end the ball, a rival is knocked over.
/// </summary>
public sealed class BallCollisionLogic : Component
{
    public const float IdealBoost = 4f;

    public HandsFeature? _handsFeature;

    public LevelFeature? _levelFeature;

    private RoutineBodyPool<BoostBody>? _boosts;

    protected override void Awake()
    {
        // Looked up here because OnEnable subscribes to it; with no HandsFeature on the same
        // object, no ball gets registered.
        _handsFeature = GetComponent<HandsFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.BallThrowed += BallInitCollision;
        }
    }

    protected override void OnDisable()
    {
        if (_handsFeature != null)
        {
            // Only stops further throws from registering. Balls already hooked keep reporting here
            // through their contactLogic until RemoveHandler runs for them.
            _handsFeature.BallThrowed -= BallInitCollision;
        }
    }

    /// <summary>The <see cref="HandsFeature.BallThrowed"/> handler: registers the ball's contact handler.</summary>
    public void BallInitCollision(BallRefs currentBall)
    {
        // A ball that still holds a handler is skipped, since subscribing twice would run the
        // contact rules twice per touch.
        if (currentBall.trigger == null || currentBall.contactHandler != null)
        {
            return;
        }

        // The relay delegate does nothing while contactLogic is null, so both fields are needed:
        // this one to route the contact, contactHandler to unsubscribe later.
        currentBall.contactLogic = this;
        currentBall.contactHandler = currentBall.relayEnter;
        currentBall.trigger.TriggerEnterEvent += currentBall.relayEnter;
    }

    /// <summary>The contact rules of a player's ball.</summary>
    public void BallCollided(Collider otherColl, BallRefs currentBall)
    {
        if (currentBall.IsDestroyed || otherColl == null || otherColl.IsDestroyed)
        {
            return;
        }

        IgnoreRunner(currentBall);
        var other = otherColl.GameObject;
        // The ideal-tap zone is left out because the ball flies on through it, trail included.
        if (other.Tag is RaceTags.Target or RaceTags.MovingTarget or RaceTags.Road or RaceTags.Water or RaceTags.KnockBack or RaceTags.Enemy)
        {
            // The flight is over: the trail stops where the ball met something.
            currentBall.trail?.Stop();
        }

        var body = currentBall.body;
        switch (other.Tag)
        {
            case RaceTags.Target:
            case RaceTags.MovingTarget:
                // BallFlight writes the ball's position at every step and never ends by itself, so
                // it must stop before gravity and the impulse can move the body.
                currentBall.StopAllRoutines();
                if (body != null)
                {
                    body.UseGravity = true;
                    // Without a HandsFeature the impulse is the zero vector and the ball just
                    // drops.
                    body.AddForce(_handsFeature?.handsSettings.ballImpulse ?? default, ForceMode.Impulse);
                }

                var target = other.GetComponent<TargetRefs>();
                if (target != null)
                {
                    _levelFeature?.RaiseBallHitTarget(target);
                }

                Destroy(currentBall.GameObject, 2f);
                // The ball stays visible for two more seconds; unhooked, it cannot hit a second
                // target in that time.
                RemoveHandler(currentBall);
                break;
            case RaceTags.IdealTapZone:
                // Started on this component, not on the ball, so the boost outlives the ball. The
                // handler stays registered, and the same ball can still hit a target behind the
                // zone.
                StartRoutine(IdealTapSpeedCorrection());
                _levelFeature?.RaiseBallHitIdealTarget();
                break;
            case RaceTags.Road:
                if (body != null)
                {
                    body.UseGravity = true;
                }

                RemoveHandler(currentBall);
                Destroy(currentBall.GameObject, 2f);
                break;
            case RaceTags.Water:
            case RaceTags.KnockBack:
                if (body != null)
                {
                    body.UseGravity = true;
                }

                Destroy(currentBall.GameObject, 0.5f);
                break;
            case RaceTags.Enemy:
                KnockOver(other, currentBall);
                break;
        }
    }

    // A ball's first contact of any kind switches its contacts with the runner off for good.
    private void IgnoreRunner(BallRefs ball)
    {
        // The runner is null until SpawnPlayer has created it; then there is nothing to ignore.
        var capsule = _handsFeature?.player?.capsule;
        if (capsule == null)
        {
            return;
        }

        if (ball.sphere != null)
        {
            // Collisions are ignored per pair of colliders, so the solid sphere and the larger
            // trigger sphere each need their own call.
            Host.Physics.IgnoreCollision(ball.sphere, capsule);
        }

        var relay = ball.trigger?.GetComponent<Collider>();
        if (relay != null)
        {
            Host.Physics.IgnoreCollision(relay, capsule);
        }
    }

    private static void RemoveHandler(BallRefs ball)
    {
        if (ball.trigger != null && ball.contactHandler != null)
        {
            ball.trigger.TriggerEnterEvent -= ball.contactHandler;
        }

        // Cleared so that HasContactHandler turns false and a later throw of this pooled ball can
        // register again.
        ball.contactHandler = null;
        ball.contactLogic = null;
    }

    // The rival falls forward and stands still for a second; its stars show for three.
    private void KnockOver(GameObject other, BallRefs ball)
    {
        // Raised before the EnemyRefs lookup, so listeners hear of the hit even when no such
        // component is found.
        _handsFeature?.RaiseBallHitEnemy();
        RemoveHandler(ball);
        ball.trigger?.GameObject.SetActive(false);
        if (ball.body != null)
        {
            ball.body.UseGravity = true;
        }

        // A homing flight left running would keep pulling the ball to the rival instead of letting
        // it fall.
        ball.followEnemy.Stop();

        // The touched collider may sit on a child of the rival, hence the search up the hierarchy.
        var enemy = other.GetComponentInParent<EnemyRefs>();
        if (enemy == null)
        {
            return;
        }

        enemy.hitEffect?.Play();
        var stun = enemy.stunEffect;
        if (stun != null)
        {
            stun.SetActive(true);
            RaceTimer.After(Host, 3f, RaceTimer.HideObject, stun);
        }

        if (enemy.body != null)
        {
            enemy.body.IsKinematic = true;
        }

        enemy.anim?.SetBool("FallForward", true);
        enemy.speed = 0f;
        enemy.isBehaviourPaused = true;
        enemy.fallForwardTween = RaceTimer.After(Host, 1f, StandUp, enemy);
    }

    private static void StandUp(object state)
    {
        var enemy = (EnemyRefs)state;
        // The rival may have been destroyed during the one-second wait.
        if (enemy.IsDestroyed)
        {
            return;
        }

        enemy.anim?.SetBool("FallForward", false);
        if (enemy.body != null)
        {
            enemy.body.IsKinematic = false;
        }

        // Speed returns to the fixed normal value, not to what the rival had before the hit.
        enemy.speed = PlayerRefs.NormalSpeed;
        enemy.isBehaviourPaused = false;
    }

    /// <summary>The ideal-tap boost: +4 within 0.3 s, held, back to 0 within 0.3 s; wind shows meanwhile.</summary>
    public IEnumerator IdealTapSpeedCorrection() => (_boosts ??= Host.Routines.Bodies<BoostBody>()).Rent().For(this);

    /// <summary>The boost as a reused body: two ideal taps close together each run their own.</summary>
    private sealed class BoostBody : OwnedRoutineBody<BallCollisionLogic>
    {
        private PlayerRefs? _player;

        /// <summary>
        /// Line picks the step to resume at. Timeline: rise from 0 to 4 during 0–0.3 s, hold until
        /// 1 s, fall to 0 by 1.3 s, then the wind goes off. Returning false ends the routine.
        /// </summary>
        protected override bool Resume()
        {
            var logic = Owner;
            var host = logic.Host;
            switch (Line)
            {
                case 0:
                    _player = logic._handsFeature?.player;
                    if (_player == null)
                    {
                        return false;
                    }

                    logic._handsFeature!.RaiseSpeedIncreaseSound();
                    _player.windEffect?.SetActive(true);
                    // Overlapping boosts write the same field and both aim at 4, so they do not
                    // add up to 8.
                    host.Tweens.To(_player, IdealCorrectionOf, SetIdealCorrection, IdealBoost, 0.3f).From(0f);
                    return Yield(Wait.Seconds(1f), 1);
                case 1:
                    host.Tweens.To(_player!, IdealCorrectionOf, SetIdealCorrection, 0f, 0.3f);
                    return Yield(Wait.Seconds(0.3f), 2);
                default:
                    var wind = _player!.windEffect;
                    if (wind != null && !wind.IsDestroyed)
                    {
                        wind.SetActive(false);
                    }

                    return false;
            }
        }

        protected override void OnEnded()
        {
            base.OnEnded();
            // The body goes back for reuse, so it must not hold on to a runner from an earlier
            // boost.
            _player = null;
        }
    }

    /// <summary>
    /// Static accessors that receive the runner as an argument let the tweens work without a
    /// closure per boost.
    /// </summary>
    private static float IdealCorrectionOf(object runner) => ((PlayerRefs)runner).idealSpeedCorrection;

    private static void SetIdealCorrection(object runner, float value) => ((PlayerRefs)runner).idealSpeedCorrection = value;
}
