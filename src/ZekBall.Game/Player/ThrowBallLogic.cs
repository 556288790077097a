using System.Collections;
using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Player;

/// <summary>
/// Turns taps into thrown balls: an arc to a tapped target point, a homing arc to a rival or a moving target,
/// or a free ball along the tap's direction. Each throw plays the throw clip, creates one ball (announced with
/// <see cref="HandsFeature.BallThrowed"/>) and then raises <see cref="ThrowBallAction"/>, which uses up a ball.
/// </summary>
public sealed class ThrowBallLogic : Component
{
    public const string ThrowClip = "Throw2";
    public const string HoldClip = "Hold2";

    /// <summary>Speed of a free ball along the tap (per unit of mass).</summary>
    public const float FreeThrowForce = 15f;

    public HandsFeature? _handsFeature;

    public LevelFeature? _levelFeature;

    public BallCounter? ballCounter;

    // The host's spare throw bodies: a few throws are under way at once, and races reuse those of the races before.
    private RoutineBodyPool<ThrowBody>? _throws;

    /// <summary>Raised once per throw, after the throw's ball exists.</summary>
    public event Action? ThrowBallAction;

    protected override void Awake()
    {
        _handsFeature = GetComponent<HandsFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        ballCounter = FindObjectOfType<BallCounter>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.EnemyTapped += ThrowBallToEnemy;
            _handsFeature.PlayerTapped += ThrowBallToPoint;
        }
    }

    protected override void OnDisable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.EnemyTapped -= ThrowBallToEnemy;
            _handsFeature.PlayerTapped -= ThrowBallToPoint;
        }
    }

    /// <summary>The <see cref="HandsFeature.EnemyTapped"/> handler: a homing ball; throws also while throwing on targets is forbidden.</summary>
    public void ThrowBallToEnemy(GameObject currentTarget)
    {
        var player = _handsFeature?.player;
        if (player == null || !HasBall())
        {
            return;
        }

        PlayThrowClip(player);
        StartRoutine(ShowBall(currentTarget));
        Throwed(player);
    }

    /// <summary>The <see cref="HandsFeature.PlayerTapped"/> handler: an arc to <paramref name="hitPoint"/>, or a free ball along <paramref name="point"/>.</summary>
    public void ThrowBallToPoint(Vector3 point, GameObject? target, Vector3 hitPoint)
    {
        var player = _handsFeature?.player;
        if (player == null || !player.allowThrow || !HasBall())
        {
            return;
        }

        PlayThrowClip(player);
        StartRoutine(ShowBallToPoint(point, target, hitPoint));
        Throwed(player);
    }

    private bool HasBall() => ballCounter != null && ballCounter.CurrentBallCount >= 1;

    private void PlayThrowClip(PlayerRefs player)
    {
        if (player.anim == null)
        {
            return;
        }

        player.anim.SetSpeed(ThrowClip, ThrowSpeed);
        player.anim.Play(ThrowClip);
    }

    private void Throwed(PlayerRefs player)
    {
        player.anim?.PlayQueued(HoldClip);
        ThrowBallAction?.Invoke();
    }

    private float ThrowSpeed => _handsFeature != null && _handsFeature.handsSettings.throwAnimationSpeed > 0f
        ? _handsFeature.handsSettings.throwAnimationSpeed
        : 1f;

    private float ThrowWait(PlayerRefs player) => (player.anim?.GetLength(ThrowClip) ?? 0f) / ThrowSpeed;

    /// <summary>A homing ball at <paramref name="currentTarget"/>; the held ball shows again after the throw's wait.</summary>
    public IEnumerator ShowBall(GameObject currentTarget) => (_throws ??= Host.Routines.Bodies<ThrowBody>()).Rent().Homing(this, currentTarget);

    /// <summary>An arc to the tapped point of a target, or a free ball when no target was tapped.</summary>
    public IEnumerator ShowBallToPoint(Vector3 point, GameObject? target, Vector3 hitPoint) =>
        (_throws ??= Host.Routines.Bodies<ThrowBody>()).Rent().ToPoint(this, point, target, hitPoint);

    // First step of a homing throw: the ball and its flight; null when no ball could be made.
    private PlayerRefs? BeginHoming(GameObject currentTarget)
    {
        var player = _handsFeature?.player;
        var ball = CreateBall();
        if (player == null || ball == null)
        {
            return null;
        }

        ball.followEnemy = ball.StartRoutine(ball.flight.Homing(ball, currentTarget, _handsFeature!));
        return player;
    }

    // First step of a throw at a point: an arc to a tapped target, or a free ball.
    private PlayerRefs? BeginToPoint(Vector3 point, GameObject? target, Vector3 hitPoint)
    {
        var player = _handsFeature?.player;
        var ball = CreateBall();
        if (player == null || ball == null)
        {
            return null;
        }

        if (target != null)
        {
            ball.StartRoutine(ball.flight.ToPoint(ball, hitPoint));
        }
        else if (ball.body != null)
        {
            ball.body.UseGravity = true;
            var direction = Normalized(point);
            ball.body.AddForce((direction + (Vector3.UnitY * 0.5f)) * FreeThrowForce, ForceMode.Impulse);
        }

        return player;
    }

    /// <summary>
    /// A throw as a reused body: its first step makes the ball and starts its flight, the next one (after the throw
    /// clip's wait) shows the held ball again, over 0.2 s after a homing throw and 0.15 s after one at a point.
    /// </summary>
    private sealed class ThrowBody : RoutineBody
    {
        private ThrowBallLogic? _logic;
        private bool _homing;
        private GameObject? _target;
        private Vector3 _point;
        private Vector3 _hitPoint;
        private PlayerRefs? _player;

        public ThrowBody Homing(ThrowBallLogic logic, GameObject currentTarget)
        {
            _logic = logic;
            _homing = true;
            _target = currentTarget;
            return this;
        }

        public ThrowBody ToPoint(ThrowBallLogic logic, Vector3 point, GameObject? target, Vector3 hitPoint)
        {
            _logic = logic;
            _homing = false;
            _point = point;
            _target = target;
            _hitPoint = hitPoint;
            return this;
        }

        protected override bool Resume()
        {
            var logic = _logic!;
            if (Line == 0)
            {
                _player = _homing ? logic.BeginHoming(_target!) : logic.BeginToPoint(_point, _target, _hitPoint);
                return _player != null && Yield(Wait.Seconds(logic.ThrowWait(_player)), 1);
            }

            ShowHeldBall(_player!, _homing ? 0.2f : 0.15f);
            return false;
        }

        protected override void OnEnded()
        {
            _logic = null;
            _target = null;
            _player = null;
        }
    }

    internal static Vector3 ArcPoint(Vector3 start, Vector3 end, float height, float t)
    {
        var rise = 2f * MathF.Abs(0.5f - t);
        var position = start + ((end - start) * t);
        position.Y += height * (1f - (rise * rise));
        return position;
    }

    internal static Vector3 Normalized(Vector3 v) => v.Length() > 1e-5f ? Vector3.Normalize(v) : Vector3.Zero;

    // First step of every throw: hide the held ball, create the thrown one in its place and announce it.
    private BallRefs? CreateBall()
    {
        var hands = _handsFeature;
        var player = hands?.player;
        if (hands == null || player == null || hands.ballTemplate == null)
        {
            return null;
        }

        var from = player.Transform.Position;
        if (player.ballModel != null)
        {
            var held = player.ballModel.Transform;
            // Hidden at once; a show still running from an earlier throw must not bring it back.
            held.KillTweens();
            held.LocalScale = Vector3.Zero;
            from = held.Position;
        }

        var ball = Host.Spawn(hands.ballTemplate, from, Quaternion.Identity).GetComponent<BallRefs>();
        if (ball == null)
        {
            Host.Log.Warning("ThrowBallLogic: the ball template has no BallRefs");
            return null;
        }

        var second = ball.rend?.SecondMaterial;
        if (second != null)
        {
            second.Color = hands.ballBlueColor;
        }

        hands.RaiseBallThrowed(ball);
        return ball;
    }

    private static void ShowHeldBall(PlayerRefs player, float duration)
    {
        if (player.ballModel != null && !player.ballModel.IsDestroyed)
        {
            player.ballModel.Transform.TweenScale(PlayerRefs.BallModelScale, duration);
        }
    }
}
