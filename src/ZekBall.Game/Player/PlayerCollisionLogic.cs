using ZekBall.Game.Content;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Player;

/// <summary>
/// What happens when the runner runs into something, by the touched collider's tag: closed obstacles stop it
/// at their stop line, presses, jar balls, hammers and glass knock it back, speed roads and bonus circles
/// speed it up, the finish line, the chest stop point and the ring glass end the run. Obstacle parts are found
/// up the touched collider's hierarchy at the depths the block templates give.
/// </summary>
public sealed class PlayerCollisionLogic : Component
{
    /// <summary>How far a knock-back throws the runner back.</summary>
    public const float KnockBackDistance = 3f;

    public const float PressTopY = 9f;

    public HandsFeature? _handsFeature;

    public LevelFeature? _levelFeature;

    private Tween _shakeTween;

    /// <summary>One second after an obstacle stopped the runner, and after a glass knock-back: the moment to offer balls.</summary>
    public event Action? PlayerCollidedNeedBalls;

    // The follow-ups of a stop, made once: a stop or knock-back then starts its timer without a closure.
    private Action<object>? _recover;
    private Action<object>? _recoverAndOffer;
    private Action<object>? _runAgain;
    private Action<object>? _endAfterRingGlass;

    protected override void Awake()
    {
        _recover = Recover;
        _recoverAndOffer = RecoverAndOffer;
        _runAgain = RunAgain;
        _endAfterRingGlass = EndAfterRingGlass;
        _handsFeature = GetComponent<HandsFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.PlayerSpawned += InitCollisions;
        }
    }

    protected override void OnDisable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.PlayerSpawned -= InitCollisions;
        }
    }

    private PlayerRefs? Player => _handsFeature?.player;

    /// <summary>The <see cref="HandsFeature.PlayerSpawned"/> handler: the runner's contact handlers, for the rest of the scene.</summary>
    public void InitCollisions()
    {
        var relay = Player?.trigger;
        if (relay == null)
        {
            return;
        }

        relay.TriggerEnterEvent += PlayerCollided;
        relay.TriggerExitEvent += PlayerExitCollider;
    }

    /// <summary>The contact rules of the runner.</summary>
    public void PlayerCollided(Collider otherColl)
    {
        var player = Player;
        if (player == null || otherColl == null || otherColl.IsDestroyed)
        {
            return;
        }

        var other = otherColl.GameObject;
        switch (other.Tag)
        {
            case RaceTags.SpeedRoad:
                player.currentRoad = other.GetComponent<ObstacleRefs>();
                player.windEffect?.SetActive(true);
                break;
            case RaceTags.KnockBack:
                ObstacleStop(other.Ancestor(1)?.GetComponent<ObstacleRefs>());
                break;
            case RaceTags.TwoSidedDoor:
                ObstacleStop(other.Ancestor(2)?.GetComponent<ObstacleRefs>());
                break;
            case RaceTags.Target:
                var target = other.GetComponent<TargetRefs>();
                if (target != null && target.isGlass)
                {
                    // Running into a glass wall breaks it.
                    _handsFeature!.RaisePlayerShaked();
                    KnockBack(true);
                    _levelFeature?.RaiseBallHitTarget(target);
                }

                break;
            case RaceTags.FinishLine:
                player.finished = true;
                _levelFeature?.RaisePlayerFinished();
                break;
            case RaceTags.Press:
                _handsFeature!.RaisePlayerShaked();
                other.GetComponent<ClipPlayer>()?.Stop();
                otherColl.Enabled = false;
                other.Transform.TweenPositionY(PressTopY, 0.3f);
                KnockBack(false);
                break;
            case RaceTags.JarBall:
                var jar = other.Ancestor(2)?.GetComponent<ObstacleRefs>();
                if (jar != null)
                {
                    foreach (var ball in jar.jarBalls)
                    {
                        if (ball.IsDestroyed)
                        {
                            continue;
                        }

                        var sphere = ball.GetComponent<SphereCollider>();
                        if (sphere != null && player.capsule != null)
                        {
                            Host.Physics.IgnoreCollision(sphere, player.capsule);
                        }

                        ball.Tag = GameObject.Untagged;
                    }
                }

                _handsFeature!.RaisePlayerShaked();
                KnockBack(false);
                break;
            case RaceTags.Hummer:
                var hummer = other.Ancestor(4)?.GetComponent<ObstacleRefs>();
                _handsFeature!.RaisePlayerShaked();
                if (hummer != null)
                {
                    foreach (var part in hummer.hummerRenderers)
                    {
                        if (!part.IsDestroyed)
                        {
                            part.GameObject.Tag = GameObject.Untagged;
                        }
                    }
                }

                KnockBack(false);
                break;
            case RaceTags.ChestBlockStopPoint:
                _levelFeature?.RaisePlayerReachedChest();
                break;
            case RaceTags.RingGlass:
                RingGlassEnd(other);
                break;
            case RaceTags.BonusCircleSpeedIncrease:
                player.playerSpeedIncreaseTween = Host.Tweens.To(player, SpeedOf, SetSpeed, player.speed + 1.5f, 0.5f);
                break;
        }
    }

    /// <summary>Leaving a speed road clears it, whichever road the runner is on now.</summary>
    public void PlayerExitCollider(Collider otherColl)
    {
        var player = Player;
        if (player == null || otherColl == null || !otherColl.GameObject.CompareTag(RaceTags.SpeedRoad))
        {
            return;
        }

        player.currentRoad = null;
        player.windEffect?.SetActive(false);
    }

    /// <summary>Knocks the runner 3 units back; it runs again at speed 5 within a further 0.5 s.</summary>
    public void KnockBack(bool needBuyBalls)
    {
        var player = Player;
        if (player == null)
        {
            return;
        }

        ShakeCamera(20f, 1f, 0.5f);
        _handsFeature!.RaiseStopRun();
        Stun(player, true);
        player.speed = 0f;
        RaceTimer.After(Host, 1f, needBuyBalls ? _recoverAndOffer! : _recover!, player);
        player.Transform.TweenPositionZ(player.Transform.Position.Z - KnockBackDistance, 0.3f).OnComplete(_runAgain!, player);
    }

    // Back from a knock-back: the runner runs again, up to speed within 0.5 s.
    private void RunAgain(object state)
    {
        _handsFeature!.RaiseStartRun();
        Host.Tweens.To(state, SpeedOf, SetSpeed, PlayerRefs.NormalSpeed, 0.5f).From(0f);
    }

    private static float SpeedOf(object runner) => ((PlayerRefs)runner).speed;

    private static void SetSpeed(object runner, float speed) => ((PlayerRefs)runner).speed = speed;

    private static float NoiseOf(object camera) => ((FollowCamera)camera).NoiseAmplitudeGain;

    private static void SetNoise(object camera, float gain) => ((FollowCamera)camera).NoiseAmplitudeGain = gain;

    /// <summary>Shakes the follow camera: noise gains set, then the amplitude fades to 0 over <paramref name="duration"/>.</summary>
    public void ShakeCamera(float amplitude, float shakeNum, float duration)
    {
        var cam = Player?.cam;
        if (cam == null || cam.IsDestroyed)
        {
            return;
        }

        _shakeTween.Kill();
        cam.NoiseAmplitudeGain = amplitude;
        cam.NoiseFrequencyGain = shakeNum;
        _shakeTween = Host.Tweens.To(cam, NoiseOf, SetNoise, 0f, duration).From(amplitude);
    }

    public void RaisePlayerCollidedNeedBalls() => PlayerCollidedNeedBalls?.Invoke();

    // A closed obstacle holds the runner at its block's stop line until a hit opens it.
    private void ObstacleStop(ObstacleRefs? obstacle)
    {
        var player = Player;

        // An open obstacle lets runners through: a leaf still turning open (or a bridge still lowering) that brushes
        // the runner must not hold it, since no later hit would open the obstacle to release it.
        if (player == null || (obstacle != null && obstacle.open))
        {
            return;
        }

        _handsFeature!.RaiseStopRun();
        _handsFeature.RaisePlayerShaked();
        ShakeCamera(2f, 4f, 0.5f);
        player.speed = 0f;
        Stun(player, true);
        RaceTimer.After(Host, 1f, _recoverAndOffer!, player);
        var stopLine = obstacle?.roadBlock?.stopLine;
        if (stopLine != null)
        {
            player.Transform.TweenPositionZ(stopLine.Transform.Position.Z, 0.5f);
        }

        if (obstacle != null)
        {
            obstacle.objectInStopLine = player.GameObject;
        }
    }

    private void RingGlassEnd(GameObject pane)
    {
        var player = Player;
        if (player == null || _levelFeature == null)
        {
            return;
        }

        player.windEffect?.SetActive(false);
        pane.Ancestor(2)?.GetComponent<RoadBlockRefs>()?.speedIncreaseTrigger?.SetActive(false);
        player.playerSpeedIncreaseTween.Kill();
        _levelFeature.allowControl = false;
        player.speed = 0f;
        _handsFeature!.RaiseStopRun();
        ShakeCamera(5f, 3f, 0.5f);
        player.Transform.TweenPositionZ(player.Transform.Position.Z - KnockBackDistance, 0.5f).OnComplete(_endAfterRingGlass!, _levelFeature);
    }

    // Thrown back from the ring glass at the end of the level: the race is over, won.
    private static void EndAfterRingGlass(object level)
    {
        var feature = (LevelFeature)level;
        if (!feature.isLevelEnd)
        {
            feature.isLevelEnd = true;
            feature.RaisePlayerEndGame(true);
        }
    }

    private static void Recover(object player) => Stun((PlayerRefs)player, false);

    private void RecoverAndOffer(object player)
    {
        Stun((PlayerRefs)player, false);
        PlayerCollidedNeedBalls?.Invoke();
    }

    private static void Stun(PlayerRefs player, bool on)
    {
        if (player.stunEffect != null && !player.stunEffect.IsDestroyed)
        {
            player.stunEffect.SetActive(on);
        }
    }
}
