/*
 * Turns events of the hands, the enemies and the level into race sounds. Awake looks the three
 * features up and builds one delegate per cue, OnEnable attaches those delegates and OnDisable
 * detaches the same ones. Most cues end in Play, which spawns a copy of a template under this
 * object and schedules its removal, while StartRun and StopRun drive the single runSound player.
 * The sound option is checked when a cue arrives, not when subscribing, so switching it takes
 * effect from the next event.
 */
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Audio;

/// <summary>
/// The race's sounds: a short sound for hits, knock-downs, the finish, the chest and the victory, each a copy of
/// a sound template that plays by itself and is removed a little later; and the running loop while the player
/// runs. Nothing sounds, starts or stops while the sound option (<see cref="LevelFeature.sounds"/>) is off.
/// </summary>
public sealed class SoundsLogic : Component
{
    /// <summary>Seconds a one-shot copy lives; the finish and speed-boost copies live longer.</summary>
    public const float ShortLife = 2f;
    public const float LongLife = 3f;

    /// <summary>
    /// Played when an enemy is knocked down; the hits themselves use the loud list below.
    /// </summary>
    public List<Prefab> ballToEnemySounds = new();
    /// <summary>
    /// Played when a ball hits an enemy and also when the player is shaken.
    /// </summary>
    public List<Prefab> ballToEnemyLoudSounds = new();
    public Prefab? confetti;
    public Prefab? endLevelCoins;
    public Prefab? glass;
    public Prefab? target;
    public Prefab? targetIdeal;
    public Prefab? victory;
    public Prefab? finish;
    public Prefab? speedIncrease;
    public AudioPlayer? runSound;

    private LevelFeature? _levelFeature;
    private HandsFeature? _handsFeature;
    private EnemiesFeature? _enemiesFeature;

    private Action? _hitEnemy;
    private Action? _knockDown;
    private Action? _targetHit;
    private Action? _targetPerfect;
    private Action? _glassHit;
    private Action? _victory;
    private Action? _confetti;
    private Action? _coins;
    private Action? _startRun;
    private Action? _stopRun;
    private Action? _finish;
    private Action? _speedIncrease;

    /// <summary>
    /// OnEnable relies on these lookups and delegates being in place. The features are searched for
    /// only here, so one that is missing now stays without handlers even if it appears later. The
    /// hands and the enemies are found even while inactive.
    /// </summary>
    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>();
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _enemiesFeature = FindObjectOfType<EnemiesFeature>(includeInactive: true);
        _hitEnemy = PlayBallHitEnemy;
        _knockDown = PlayEnemyKnockDown;
        _targetHit = PlayTargetHit;
        _targetPerfect = PlayTargetPerfect;
        _glassHit = PlayBallHitGlass;
        _victory = PlayVictory;
        _confetti = PlayConfetti;
        _coins = PlayCoins;
        _startRun = StartRun;
        _stopRun = StopRun;
        _finish = PlayFinish;
        _speedIncrease = PlaySpeedIncrease;
    }

    /// <summary>
    /// Some cues serve several events: the hit sound answers two, StartRun two and StopRun three.
    /// An event added here needs its counterpart in OnDisable, or enabling the component again
    /// would attach the handler twice and double the sound.
    /// </summary>
    protected override void OnEnable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.BallHitEnemy += _hitEnemy;
            _handsFeature.PlayerShaked += _hitEnemy;
            _handsFeature.StartRun += _startRun;
            _handsFeature.StopRun += _stopRun;
            _handsFeature.FinishSound += _finish;
            _handsFeature.SpeedIncreaseSound += _speedIncrease;
        }

        if (_enemiesFeature != null)
        {
            _enemiesFeature.KnockDownEnemy += _knockDown;
        }

        if (_levelFeature != null)
        {
            _levelFeature.BallHitTargetNonGlass += _targetHit;
            _levelFeature.BallHitIdealTarget += _targetPerfect;
            _levelFeature.BallHitGlass += _glassHit;
            _levelFeature.WinScreenShowed += _victory;
            _levelFeature.ConfettiSound += _confetti;
            _levelFeature.CoinCollectedLevelCompleteScreen += _coins;
            _levelFeature.GameStarted += _startRun;
            _levelFeature.PlayerLosed += _stopRun;
            _levelFeature.PlayerReachedChest += _stopRun;
        }
    }

    protected override void OnDisable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.BallHitEnemy -= _hitEnemy;
            _handsFeature.PlayerShaked -= _hitEnemy;
            _handsFeature.StartRun -= _startRun;
            _handsFeature.StopRun -= _stopRun;
            _handsFeature.FinishSound -= _finish;
            _handsFeature.SpeedIncreaseSound -= _speedIncrease;
        }

        if (_enemiesFeature != null)
        {
            _enemiesFeature.KnockDownEnemy -= _knockDown;
        }

        if (_levelFeature != null)
        {
            _levelFeature.BallHitTargetNonGlass -= _targetHit;
            _levelFeature.BallHitIdealTarget -= _targetPerfect;
            _levelFeature.BallHitGlass -= _glassHit;
            _levelFeature.WinScreenShowed -= _victory;
            _levelFeature.ConfettiSound -= _confetti;
            _levelFeature.CoinCollectedLevelCompleteScreen -= _coins;
            _levelFeature.GameStarted -= _startRun;
            _levelFeature.PlayerLosed -= _stopRun;
            _levelFeature.PlayerReachedChest -= _stopRun;
        }
    }

    /// <summary>
    /// Only the value 1 means on; any other value, or a scene without a LevelFeature, keeps the
    /// cues silent.
    /// </summary>
    private bool SoundsOn => _levelFeature != null && _levelFeature.sounds == 1;

    public void PlayBallHitEnemy() => PlayOneOf(ballToEnemyLoudSounds);

    public void PlayEnemyKnockDown() => PlayOneOf(ballToEnemySounds);

    public void PlayTargetHit() => Play(target, ShortLife);

    public void PlayTargetPerfect() => Play(targetIdeal, ShortLife);

    public void PlayBallHitGlass() => Play(glass, ShortLife);

    public void PlayVictory() => Play(victory, ShortLife);

    public void PlayConfetti() => Play(confetti, ShortLife);

    public void PlayCoins() => Play(endLevelCoins, ShortLife);

    public void PlayFinish() => Play(finish, LongLife);

    public void PlaySpeedIncrease() => Play(speedIncrease, LongLife);

    public void StartRun()
    {
        // Both GameStarted and the hands' StartRun lead here, so the IsPlaying check keeps a
        // second event from restarting a loop that is already running.
        if (SoundsOn && runSound != null && !runSound.IsPlaying)
        {
            runSound.Play();
        }
    }

    public void StopRun()
    {
        if (SoundsOn)
        {
            runSound?.Stop();
        }
    }

    private void PlayOneOf(List<Prefab> sounds)
    {
        // An empty list has no index to draw, so it is silent. A null entry may still be drawn,
        // and Play then ignores it.
        if (!SoundsOn || sounds.Count == 0)
        {
            return;
        }

        Play(sounds[Host.Random.Range(0, sounds.Count)], ShortLife);
    }

    /// <summary>
    /// Each call makes its own copy, so quick repeats overlap instead of cutting each other off:
    /// three hits within one second leave three copies alive, each removed 2 seconds after its own
    /// start. The life passed in should therefore cover the length of the template's sound.
    /// </summary>
    private void Play(Prefab? sound, float life)
    {
        if (!SoundsOn || sound == null)
        {
            return;
        }

        var copy = Host.Spawn(sound, Transform);
        Host.Destroy(copy, life);
    }
}
