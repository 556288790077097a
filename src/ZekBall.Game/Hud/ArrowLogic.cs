using System.Globalization;
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Hud;

/// <summary>
/// The rival arrows: on each side an arrow shows while that road's rival is behind the player (or less than
/// 1.4 units ahead), with the gap in whole units; the further back the rival, the lower the arrow slides and the
/// more it turns, until it has reached the bottom stop, where it stays while the number goes on counting. Runs
/// from the start of the race until the player finishes, which hides both arrows.
/// </summary>
/// <remarks>
/// Heights here count upwards from the middle of the screen (the canvas itself counts downwards): an arrow
/// panel is anchored at the canvas centre and its height is the negated local y.
/// </remarks>
public sealed class ArrowLogic : Component
{
    /// <summary>A rival this far ahead of the player, or further, gets no arrow.</summary>
    public const float AheadMargin = 1.4f;

    public const float SlidePerUnit = -30f;
    public const float TopHeight = -550f;

    /// <summary>Once an arrow is placed this low it stays.</summary>
    public const float BottomStop = -800f;

    public const float TurnPerUnit = 7f;

    public MainScreenFeature? _mainScreenFeature;
    public LevelFeature? _levelFeature;
    public HandsFeature? _handsFeature;
    public EnemiesFeature? _enemiesFeature;

    public bool started;

    // Any int, sign included.
    private const int DistanceDigits = 11;
    private Action? _startArrowLogic;
    private Action? _hideArrows;
    private int _leftShown = int.MinValue;
    private int _rightShown = int.MinValue;

    protected override void Awake()
    {
        _mainScreenFeature = GetComponent<MainScreenFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _enemiesFeature = FindObjectOfType<EnemiesFeature>(includeInactive: true);
        _startArrowLogic = StartArrowLogic;
        _hideArrows = HideArrows;
        _mainScreenFeature?.leftArrow?.distanceText?.Reserve(DistanceDigits);
        _mainScreenFeature?.rightArrow?.distanceText?.Reserve(DistanceDigits);
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted += _startArrowLogic;
            _levelFeature.PlayerFinished += _hideArrows;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.GameStarted -= _startArrowLogic;
            _levelFeature.PlayerFinished -= _hideArrows;
        }
    }

    public void StartArrowLogic() => started = true;

    public void HideArrows()
    {
        _mainScreenFeature?.leftArrow?.arrowPanel?.Hide();
        _mainScreenFeature?.rightArrow?.arrowPanel?.Hide();
    }

    /// <summary>The gap the arrow tells, in whole units, halves to the even neighbour.</summary>
    public static int WholeUnits(float gap) => (int)MathF.Round(gap, MidpointRounding.ToEven);

    /// <summary>An arrow panel's height, counted upwards from the screen's middle.</summary>
    public static float Height(UiView panel) => -panel.Transform.LocalPosition.Y;

    protected override void Update()
    {
        var player = _handsFeature?.player;
        var main = _mainScreenFeature;
        if (!started || player == null || player.finished || main == null || _enemiesFeature == null)
        {
            return;
        }

        var z = player.Transform.Position.Z;
        if (_enemiesFeature.leftEnemy is { } left && !left.IsDestroyed)
        {
            Follow(main.leftArrow, z, left.Transform.Position.Z, 1f, ref _leftShown);
        }

        if (_enemiesFeature.rightEnemy is { } right && !right.IsDestroyed)
        {
            Follow(main.rightArrow, z, right.Transform.Position.Z, -1f, ref _rightShown);
        }
    }

    private static void Follow(ArrowRefs? arrow, float playerZ, float rivalZ, float turnSign, ref int shown)
    {
        var panel = arrow?.arrowPanel;
        if (arrow == null || panel == null)
        {
            return;
        }

        var gap = playerZ + AheadMargin - rivalZ;
        if (gap <= 0f)
        {
            if (panel.IsShown)
            {
                panel.Hide();
            }

            return;
        }

        if (!panel.IsShown)
        {
            panel.Show();
        }

        var units = WholeUnits(gap);
        if (units != shown && arrow.distanceText != null)
        {
            shown = units;
            // Written into the text's own buffer: the gap changes every few frames and may reach any figure.
            Span<char> digits = stackalloc char[DistanceDigits];
            if (units.TryFormat(digits, out var length, provider: CultureInfo.InvariantCulture))
            {
                arrow.distanceText.SetText(digits[..length]);
            }
        }

        if (Height(panel) > BottomStop)
        {
            var t = panel.Transform;
            t.LocalPosition = new Vector3(t.LocalPosition.X, -((gap * SlidePerUnit) + TopHeight), 0f);
            if (arrow.arrowToRotate != null)
            {
                arrow.arrowToRotate.Transform.LocalEulerAngles = new Vector3(0f, 0f, turnSign * gap * TurnPerUnit);
            }
        }
    }
}
