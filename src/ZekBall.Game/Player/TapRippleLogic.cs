using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Player;

/// <summary>
/// Answers every press in the race with a ring at the pointer: white for a press, gold when the tap found a
/// target, a rival or a moving target to throw at. The rings come from a fixed pool (<see cref="ScreenRipples"/>).
/// </summary>
public sealed class TapRippleLogic : Component
{
    public static readonly Color PressColor = new(1f, 1f, 1f, 0.9f);
    public static readonly Color AimedColor = new(1f, 0.84f, 0.2f, 1f);

    public HandsFeature? _handsFeature;

    public ScreenRipples? ripples;

    private Action<Vector3, GameObject?, Vector3>? _tapped;
    private Action<GameObject>? _enemyTapped;
    private int _rippleFrame = -1;

    protected override void Awake()
    {
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        ripples = GetComponent<ScreenRipples>() ?? GameObject.AddComponent<ScreenRipples>();
        _tapped = (_, target, _) => Aimed(target != null);
        _enemyTapped = _ => Aimed(true);
    }

    protected override void OnEnable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.PlayerTapped += _tapped;
            _handsFeature.EnemyTapped += _enemyTapped;
        }
    }

    protected override void OnDisable()
    {
        if (_handsFeature != null)
        {
            _handsFeature.PlayerTapped -= _tapped;
            _handsFeature.EnemyTapped -= _enemyTapped;
        }
    }

    protected override void Update()
    {
        if (Host.Input.PointerDown)
        {
            RippleOnce(PressColor);
        }
    }

    // The tap catcher may run before or after this component in a frame: one press gets one ring either way.
    private void Aimed(bool found)
    {
        if (!found)
        {
            RippleOnce(PressColor);
            return;
        }

        if (_rippleFrame == Host.Time.FrameCount)
        {
            ripples?.TintNewest(AimedColor);
        }
        else
        {
            RippleOnce(AimedColor);
        }
    }

    private void RippleOnce(Color color)
    {
        if (ripples == null || _rippleFrame == Host.Time.FrameCount || !Host.Input.PointerDown)
        {
            return;
        }

        _rippleFrame = Host.Time.FrameCount;
        ripples.Spawn(Host.Input.PointerPosition, color);
    }
}
