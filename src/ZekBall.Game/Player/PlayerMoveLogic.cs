using System.Numerics;
using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Player;

/// <summary>
/// Moves the runner along +z every physics step once the game has started, at its speed plus the speed road's
/// correction and the ideal-tap boost. It never stops the runner: others set its speed to 0.
/// </summary>
public sealed class PlayerMoveLogic : Component
{
    public HandsFeature? _handsFeature;

    public LevelFeature? _levelFeature;

    /// <summary>False until the game starts.</summary>
    public bool started;

    protected override void Awake()
    {
        _handsFeature = GetComponent<HandsFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted += StartMove;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted -= StartMove;
        }
    }

    /// <summary>The <see cref="LevelFeature.GameStarted"/> handler.</summary>
    public void StartMove() => started = true;

    /// <summary>The runner's effective speed: base speed, speed road correction and ideal-tap boost.</summary>
    public static float EffectiveSpeed(PlayerRefs player)
        => player.speed + (player.currentRoad != null ? player.currentRoad.speedCorrection : 0f) + player.idealSpeedCorrection;

    protected override void FixedUpdate()
    {
        var player = _handsFeature?.player;
        if (!started || player == null || player.IsDestroyed)
        {
            return;
        }

        var step = Vector3.UnitZ * (Host.Time.DeltaTime * EffectiveSpeed(player));
        var position = player.Transform.Position + step;
        if (player.body != null)
        {
            player.body.MovePosition(position);
        }
        else
        {
            player.Transform.Position = position;
        }
    }
}
