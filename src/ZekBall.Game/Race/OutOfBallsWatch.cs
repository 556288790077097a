using System.Collections;
using ZekBall.Game.Player;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Race;

/// <summary>
/// The offer of balls comes when the runner stops at a closed obstacle with none left. A player who throws the
/// last ball away while already waiting there would otherwise stand at that obstacle for good: when the count
/// reaches 0 and, once the last ball has had time to land, the runner still waits at a closed obstacle, the
/// stop's out-of-balls notice is given again.
/// </summary>
public sealed class OutOfBallsWatch : Component
{
    /// <summary>Game seconds the last ball gets to open the obstacle before the runner counts as stuck.</summary>
    public const float LandingTime = 1.5f;

    private BallCounter? _ballCounter;
    private HandsFeature? _handsFeature;
    private PlayerCollisionLogic? _playerCollisionLogic;
    private LevelFeature? _levelFeature;
    private Action? _countChanged;
    private Routine _watch;

    protected override void Awake()
    {
        _ballCounter = GetComponent<BallCounter>();
        _levelFeature = GetComponent<LevelFeature>();
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _playerCollisionLogic = FindObjectOfType<PlayerCollisionLogic>(includeInactive: true);
        _countChanged = CountChanged;
    }

    protected override void OnEnable()
    {
        if (_ballCounter != null)
        {
            _ballCounter.CountChanged += _countChanged;
        }
    }

    protected override void OnDisable()
    {
        if (_ballCounter != null)
        {
            _ballCounter.CountChanged -= _countChanged;
        }
    }

    private void CountChanged()
    {
        if (_ballCounter == null || _ballCounter.CurrentBallCount > 0 || _levelFeature == null || !_levelFeature.gameStarted
            || _watch.IsRunning)
        {
            return;
        }

        _watch = StartRoutine(WatchStop());
    }

    private IEnumerator WatchStop()
    {
        yield return Wait.Seconds(LandingTime);
        var runner = _handsFeature?.player;
        if (runner == null || _ballCounter == null || _ballCounter.CurrentBallCount > 0 || _levelFeature == null
            || _levelFeature.isLevelEnd || !_levelFeature.allowControl || runner.speed > 0f)
        {
            yield break;
        }

        foreach (var obstacle in FindObjectsOfType<ObstacleRefs>())
        {
            if (!obstacle.open && obstacle.objectInStopLine == runner.GameObject)
            {
                Host.Log.Info("no balls left at a closed obstacle: the offer of balls comes again");
                _playerCollisionLogic?.RaisePlayerCollidedNeedBalls();
                yield break;
            }
        }
    }
}
