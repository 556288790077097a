using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Audio;

/// <summary>
/// Vibration cues of the race: a heavy pulse when the player is shaken, a light one when a ball hits a rival;
/// only while the vibration option (<see cref="LevelFeature.vibration"/>) is on.
/// </summary>
public sealed class VibrationLogic : Component
{
    private LevelFeature? _levelFeature;
    private HandsFeature? _handsFeature;
    private Action? _heavy;
    private Action? _light;

    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>();
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _heavy = HeavyVibration;
        _light = LightVibration;
    }

    protected override void OnEnable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.PlayerShaked += _heavy;
            _handsFeature.BallHitEnemy += _light;
        }
    }

    protected override void OnDisable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.PlayerShaked -= _heavy;
            _handsFeature.BallHitEnemy -= _light;
        }
    }

    private bool VibrationOn => _levelFeature != null && _levelFeature.vibration == 1;

    public void HeavyVibration()
    {
        if (VibrationOn)
        {
            Host.Audio.Haptics.HeavyImpact();
        }
    }

    public void LightVibration()
    {
        if (VibrationOn)
        {
            Host.Audio.Haptics.LightImpact();
        }
    }
}
