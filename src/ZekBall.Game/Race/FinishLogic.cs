/*
 * Settles a race as its runners cross the finish, driven by two LevelFeature events it subscribes
 * to while enabled. PlayerFinished sets level.win or raises the loss, turns the player ahead and,
 * on a win, starts a CelebrationBody that ends in RingRun. EnemyFinished takes a rival out of
 * physics, then either slows it to a halt or walks it to the podium, ending in Dance or
 * DanceCrowned. The two meet in level.win: a leading rival that crosses after the player has won
 * finds it set and gets no podium.
 */
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Race;

/// <summary>
/// Decides the level at the player's finish: from the second level of a list the player loses when a rival of
/// this level crossed first, otherwise wins and celebrates before the ring run. Stops each rival that crosses the
/// finish; the leading rival, when it beats the player, walks to the winner's spot and puts on its crown.
/// </summary>
public sealed class FinishLogic : Component
{
    public const string LostLine = "LOOSED";
    public const string WinLine = "WIN";
    public const string Clap = "Clap";
    public const string Five = "Five";
    public const string Hold = "Hold2";
    public const float ClapSpeed = 2.5f;
    public const float WinnerWalkSpeed = 4f;
    public const float RingRunBoost = 1.5f;

    private LevelFeature? _levelFeature;
    private HandsFeature? _handsFeature;
    private EnemiesFeature? _enemiesFeature;

    /// <summary>
    /// LevelFeature must sit on the same object, or OnEnable subscribes to nothing. The other two
    /// are searched for, inactive objects included, and may stay null.
    /// </summary>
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
            _levelFeature.PlayerFinished += PlayerFinished;
            _levelFeature.EnemyFinished += EnemyFinished;
        }
    }

    /// <summary>
    /// Mirrors OnEnable, so disabling and enabling again does not leave a handler subscribed twice.
    /// </summary>
    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.PlayerFinished -= PlayerFinished;
            _levelFeature.EnemyFinished -= EnemyFinished;
        }
    }

    /// <summary>The <see cref="LevelFeature.PlayerFinished"/> handler: win or loss, then the turn to face ahead.</summary>
    public void PlayerFinished()
    {
        var level = _levelFeature;
        if (level == null)
        {
            return;
        }

        if (level.levelNumInList > 1)
        {
            var left = _enemiesFeature?.leftEnemy;
            var right = _enemiesFeature?.rightEnemy;
            // With two roads the right rival is ignored, so its finished flag cannot cost the
            // player the race.
            var twoRoads = level.levelSettings.roadsNum == 2;
            if ((left != null && left.finished) || (!twoRoads && right != null && right.finished))
            {
                Host.Log.Info(LostLine);
                level.RaisePlayerLosed();
            }
            else
            {
                Host.Log.Info(WinLine);
                _handsFeature?.RaiseFinishSound();
                level.win = true;
            }
        }
        else
        {
            _handsFeature?.RaiseFinishSound();
            level.win = true;
        }

        // The result is settled by now, so a missing player skips just the turn and the
        // celebration.
        var player = _handsFeature?.player;
        if (player == null)
        {
            return;
        }

        player.Transform.TweenRotation(Vector3.Zero, 0.3f).SetTarget(player);
        if (level.win)
        {
            StartRoutine(Host.Routines.Bodies<CelebrationBody>().Rent().For(this, player));
        }
    }

    /// <summary>
    /// Throwing stops, the hands clap or high-five, then the ball comes back and the ring run speeds up (a reused
    /// body: the host keeps it across races).
    /// </summary>
    private sealed class CelebrationBody : RoutineBody
    {
        private FinishLogic? _logic;
        private PlayerRefs? _player;
        /// <summary>
        /// The ball model taken at step 0, kept so that the last step grows back the same object
        /// that was shrunk.
        /// </summary>
        private GameObject? _held;

        public CelebrationBody For(FinishLogic logic, PlayerRefs player)
        {
            _logic = logic;
            _player = player;
            return this;
        }

        /// <summary>
        /// Line is the step to run, and Yield names the step that follows the wait. Step 1 leads to
        /// 2 after clapping or to 3 after the high-five; 3 has no case, so it goes straight to the
        /// code below the switch, which 2 reaches by its break.
        /// </summary>
        protected override bool Resume()
        {
            var player = _player!;
            var anim = player.anim;
            switch (Line)
            {
                case 0:
                    player.allowThrow = false;
                    _held = player.ballModel;
                    _held?.Transform.TweenScale(0f, 0.15f).SetTarget(_held);
                    return Yield(Wait.Seconds(0.15f), 1);
                case 1:
                    if (_logic!.Host.Random.Range(0, 2) == 0)
                    {
                        var length = anim?.GetLength(Clap) ?? 0f;
                        anim?.SetSpeed(Clap, ClapSpeed);
                        anim?.Play(Clap);
                        // Waits for three passes of the clip at the raised speed: a 1 second clip
                        // gives 1 / 2.5 * 3 = 1.2 seconds.
                        return Yield(Wait.Seconds(length / ClapSpeed * 3f), 2);
                    }

                    anim?.Play(Five);
                    anim?.PlayQueued(Hold);
                    return Yield(Wait.Seconds(anim?.GetLength(Five) ?? 0f), 3);
                case 2:
                    anim?.Play(Hold);
                    break;
            }

            player.windEffect?.SetActive(true);
            var held = _held;
            // With no ball model there is no tween whose completion would call RingRun, so it is
            // called directly; otherwise throwing would stay off.
            if (held == null || held.IsDestroyed)
            {
                RingRun(player);
                return false;
            }

            held.Transform.TweenScale(PlayerRefs.BallModelScale, 0.15f).SetTarget(held).OnComplete(RingRun, player);
            return false;
        }

        protected override void OnEnded()
        {
            // The body is reused, so it must not carry this race's objects into the next.
            _logic = null;
            _player = null;
            _held = null;
        }
    }

    // Throwing again, and the runner speeds up for the rings.
    private static void RingRun(object state)
    {
        var player = (PlayerRefs)state;
        if (player.IsDestroyed)
        {
            return;
        }

        player.allowThrow = true;
        // The goal is fixed once from the current speed: 6 rises to 7.5 over half a second.
        var to = player.speed + RingRunBoost;
        player.Host.Tweens.To(player, PlayerRefs.SpeedOf, PlayerRefs.SetSpeed, to, 0.5f).SetTarget(player);
    }

    /// <summary>The <see cref="LevelFeature.EnemyFinished"/> handler: the rival stops, or walks to the podium when it leads.</summary>
    public void EnemyFinished(EnemyRefs currentEnemy)
    {
        if (currentEnemy == null || currentEnemy.IsDestroyed)
        {
            return;
        }

        // The fall tween and physics are shut off first, since either could move the rival against
        // the tweens started below.
        currentEnemy.fallForwardTween.Kill();
        if (currentEnemy.body != null)
        {
            currentEnemy.body.IsKinematic = true;
            currentEnemy.body.UseGravity = false;
        }

        currentEnemy.GameObject.Tag = "Untagged";
        var held = currentEnemy.ballModel;
        held?.Transform.TweenScale(0f, 0.2f).SetTarget(held);

        // Place 0 is the front; a rival without a posHelper counts as not leading.
        var leads = currentEnemy.posHelper != null && currentEnemy.posHelper.place == 0;
        var playerWon = _levelFeature != null && _levelFeature.win;
        if (!leads || playerWon)
        {
            Host.Tweens.To(currentEnemy, RivalSpeedOf, SetRivalSpeed, 0f, 2f).SetEase(Ease.Linear)
                .SetTarget(currentEnemy).OnComplete(Dance, currentEnemy);
            return;
        }

        // Stops at once instead of easing out, because the position tween below does the moving
        // from here.
        currentEnemy.speed = 0f;
        var spot = _levelFeature?.endBlock?.winnerPosition;
        if (spot == null)
        {
            Host.Log.Warning("FinishLogic: the end block has no winner position; the leader dances where it is");
            DanceCrowned(currentEnemy);
            return;
        }

        var to = spot.Position;
        var from = currentEnemy.Transform.Position;
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        // A rival already on the spot has no direction to turn to. Yaw 0 is +Z, so equal offsets
        // along +X and +Z give 45 degrees.
        if (flat.LengthSquared() > 1e-8f)
        {
            var yaw = MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI;
            currentEnemy.Transform.TweenRotation(new Vector3(0f, yaw, 0f), 0.1f).SetTarget(currentEnemy);
        }

        // Speed based, so 4 is units per second: a spot 6 units away takes 1.5 seconds.
        currentEnemy.Transform.TweenPosition(to, WinnerWalkSpeed).SetSpeedBased().SetEase(Ease.Linear).SetTarget(currentEnemy)
            .OnComplete(DanceCrowned, currentEnemy);
    }

    private static float RivalSpeedOf(object rival) => ((EnemyRefs)rival).speed;

    private static void SetRivalSpeed(object rival, float value) => ((EnemyRefs)rival).speed = value;

    // The leader on the podium: it dances and wears its crown.
    private static void DanceCrowned(object state)
    {
        Dance(state);
        ShowCrown((EnemyRefs)state);
    }

    private static void Dance(object state)
    {
        var enemy = (EnemyRefs)state;
        if (enemy.IsDestroyed)
        {
            return;
        }

        enemy.anim?.SetBool("Dance", true);
        // A yaw of 180 faces −Z, back down the road.
        enemy.Transform.TweenRotation(new Vector3(0f, 180f, 0f), 0.2f).SetTarget(enemy);
    }

    private static void ShowCrown(EnemyRefs enemy)
    {
        var crown = enemy.crown;
        if (crown == null || crown.IsDestroyed)
        {
            return;
        }

        crown.SetActive(true);
        crown.Transform.TweenScale(1f, 0.3f).SetTarget(crown);
    }
}
