using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// The look of a target's board: it breathes (a slow swell of the board and a glowing halo behind it) while the
/// player could throw at it now, and flashes white when a ball hits it. Only render children move: the target's
/// own object, collider and colour stay the race logic's.
/// </summary>
public sealed class TargetBoard : Component
{
    /// <summary>How far ahead of the runner a target still counts as in reach of a throw.</summary>
    public const float Reach = 30f;

    /// <summary>Swells a second.</summary>
    public const float PulseRate = 1.5f;

    /// <summary>How much larger the board grows at the top of a swell.</summary>
    public const float PulseDepth = 0.08f;

    /// <summary>Seconds a hit's flash takes to fade.</summary>
    public const float FlashTime = 0.35f;

    public TargetRefs? target;

    /// <summary>The node that holds the board's shapes; it is scaled, never the target itself.</summary>
    public Transform? board;

    /// <summary>The glow behind the board, shown while it pulses.</summary>
    public MeshRenderer? halo;

    /// <summary>A white disc over the face, shown while a hit's flash fades.</summary>
    public MeshRenderer? flash;

    private LevelFeature? _level;
    private HandsFeature? _hands;
    private BallCounter? _balls;
    private Collider? _collider;
    private float _pulse;
    private float _flashLeft;

    /// <summary>The board pulses: the player could throw at it now.</summary>
    public bool IsPulsing { get; private set; }

    /// <summary>How much of the last hit's flash is left, 1 at the hit down to 0.</summary>
    public float FlashAmount => _flashLeft / FlashTime;

    protected override void Awake()
    {
        target ??= GetComponent<TargetRefs>();
        if (target != null)
        {
            target.board = this;
        }
        _collider = GetComponent<Collider>();
        _level = FindObjectOfType<LevelFeature>(includeInactive: true);
        if (_level == null)
        {
            return;
        }

        // The level's object holds the ball supply and the hit logic, which knows the player's hub: a search of
        // the scene would walk every block built so far, once for each of the level's targets.
        _balls = _level.GetComponent<BallCounter>() ?? FindObjectOfType<BallCounter>(includeInactive: true);
        _hands = _level.GetComponent<TargetHitLogic>()?._handsFeature ?? FindObjectOfType<HandsFeature>(includeInactive: true);
    }

    /// <summary>A hit of this target starts its flash. The hit logic tells a board that is switched on: one handler
    /// of the level's hits per board would rebuild the level's list of handlers each time a target goes.</summary>
    public void Hit(TargetRefs hit)
    {
        if (hit != target || flash == null)
        {
            return;
        }

        _flashLeft = FlashTime;
        flash.Visible = true;
    }

    protected override void LateUpdate()
    {
        var dt = Host.Time.DeltaTime;
        IsPulsing = IsTappable();
        var swell = 0f;
        if (IsPulsing)
        {
            _pulse += dt;
            swell = 0.5f - (0.5f * MathF.Cos(_pulse * PulseRate * MathF.PI * 2f));
        }
        else
        {
            _pulse = 0f;
        }

        if (halo != null)
        {
            halo.Visible = IsPulsing;
            halo.Transform.LocalScale = new Vector3(1f + (0.2f * swell), 1f, 1f + (0.2f * swell));
        }

        // A hit pops the board out a little, then it settles as the flash fades.
        var pop = 0f;
        if (_flashLeft > 0f)
        {
            _flashLeft = MathF.Max(0f, _flashLeft - dt);
            var left = FlashAmount;
            pop = 0.2f * left;
            if (flash != null)
            {
                var c = flash.Material.Color;
                flash.Material.Color = new Color(c.R, c.G, c.B, 0.9f * left);
                flash.Visible = left > 0f;
            }
        }

        if (board != null)
        {
            board.LocalScale = new Vector3(1f + (PulseDepth * swell) + pop);
        }
    }

    /// <summary>
    /// The player could throw at this target now: the race runs under the player's control, the runner may throw
    /// and has a ball, the target can be hit and stands ahead of the runner within reach.
    /// </summary>
    public bool IsTappable()
    {
        if (target == null || _level == null || !_level.gameStarted || !_level.allowControl || _level.isLevelEnd)
        {
            return false;
        }

        var player = _hands?.player;
        if (player == null || player.IsDestroyed || !player.allowThrow || (_balls != null && _balls.CurrentBallCount < 1))
        {
            return false;
        }

        if (_collider != null && !_collider.Enabled)
        {
            return false;
        }

        var ahead = Transform.Position.Z - player.Transform.Position.Z;
        return ahead > 0.5f && ahead < Reach;
    }
}
