using System.Collections;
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
            Host.Tweens.To(() => player.speed, v => player.speed = v, 0f, 1f);
        }

        StartRoutine(EndLost());
    }

    private IEnumerator EndLost()
    {
        yield return Wait.Seconds(1.5f);
        _levelFeature?.RaisePlayerEndGame(false);
    }
}
