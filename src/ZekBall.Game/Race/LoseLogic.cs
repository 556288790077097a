using ZekBall.Game.Player;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Race;

/// <summary>
/// The loss: on <see cref="LevelFeature.PlayerLosed"/> control is taken away, the runner eases to a stop over
/// 1 s and the level ends as lost 1.5 s after the loss.
/// </summary>
public sealed class LoseLogic : Component
{
    public LevelFeature? _levelFeature;

    public HandsFeature? _handsFeature;

    public EnemiesFeature? _enemiesFeature;

    protected override void Awake()
    {
        _levelFeature = GetComponent<LevelFeature>() ?? FindObjectOfType<LevelFeature>(includeInactive: true);
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _enemiesFeature = FindObjectOfType<EnemiesFeature>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.PlayerLosed += PlayerLoseLogic;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.PlayerLosed -= PlayerLoseLogic;
        }
    }

    /// <summary>The <see cref="LevelFeature.PlayerLosed"/> handler.</summary>
    public void PlayerLoseLogic()
    {
        if (_levelFeature == null)
        {
            return;
        }

        _levelFeature.win = false;
        _levelFeature.allowControl = false;
        var player = _handsFeature?.player;
        if (player != null)
        {
            Host.Tweens.To(player, PlayerRefs.SpeedOf, PlayerRefs.SetSpeed, 0f, 1f);
        }

        StartRoutine(Host.Routines.Bodies<EndLostBody>().Rent().For(this));
    }

    /// <summary>The level ends as lost 1.5 s after the loss (a reused body: the host keeps it across races).</summary>
    private sealed class EndLostBody : OwnedRoutineBody<LoseLogic>
    {
        protected override bool Resume()
        {
            if (Line == 0)
            {
                return Yield(Wait.Seconds(1.5f), 1);
            }

            Owner._levelFeature?.RaisePlayerEndGame(false);
            return false;
        }
    }
}
