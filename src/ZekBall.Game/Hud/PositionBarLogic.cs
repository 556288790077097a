using System.Globalization;
using System.Numerics;
using ZekBall.Game.Player;
using ZekBall.Game.Race;
using ZekBall.Game.Rivals;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Ui;

namespace ZekBall.Game.Hud;

/// <summary>
/// The race progress bar: one marker per runner, placed along the bar by the share of its road it has covered.
/// It starts when the bar's panel begins to show (the tap to start) and stops when the player finishes; the
/// markers keep their last places. Lives on the HUD hub's object and takes the bar from its references.
/// </summary>
public sealed class PositionBarLogic : Component
{
    /// <summary>Half the bar's length in its local units: the start lies at −145, the finish at +145.</summary>
    public const float HalfLength = 145f;

    public MainScreenFeature? _mainScreenFeature;
    public LevelFeature? _levelFeature;
    public HandsFeature? _handsFeature;
    public EnemiesFeature? _enemiesFeature;

    public bool started;

    private UiView? _barPanel;
    private Action? _startPositioning;
    private Action? _stopCalculate;

    protected override void Awake()
    {
        _mainScreenFeature = GetComponent<MainScreenFeature>();
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _handsFeature = FindObjectOfType<HandsFeature>(includeInactive: true);
        _enemiesFeature = FindObjectOfType<EnemiesFeature>(includeInactive: true);
        _startPositioning = StartPositioning;
        _stopCalculate = StopCalculate;
    }

    protected override void OnEnable()
    {
        _barPanel = _mainScreenFeature?.positionBar?.positionBarPanel;
        if (_barPanel != null)
        {
            _barPanel.ShowStarted += _startPositioning;
        }

        if (_levelFeature != null)
        {
            _levelFeature.PlayerFinished += _stopCalculate;
        }
    }

    protected override void OnDisable()
    {
        if (_barPanel != null)
        {
            _barPanel.ShowStarted -= _startPositioning;
        }

        if (_levelFeature != null)
        {
            _levelFeature.PlayerFinished -= _stopCalculate;
        }
    }

    /// <summary>The bar's x for a covered share: −145 before the start, +145 at and past the finish.</summary>
    public static float MarkerX(float share) => share < 0f ? -HalfLength : (MathF.Min(share, 1f) * 2f * HalfLength) - HalfLength;

    /// <summary>The bar begins to show: its end numbers, the markers of the roads in play, then the run.</summary>
    public void StartPositioning()
    {
        var bar = _mainScreenFeature?.positionBar;
        if (bar == null || _levelFeature == null)
        {
            return;
        }

        var level = _levelFeature.levelNumInList;
        if (bar.currentLevelText != null)
        {
            bar.currentLevelText.Text = level.ToString(CultureInfo.InvariantCulture);
        }

        if (bar.nextLevelText != null)
        {
            bar.nextLevelText.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        }

        var roads = _levelFeature.levelSettings.roadsNum;
        if (roads <= 2)
        {
            bar.rightEnemyPosition?.GameObject.SetActive(false);
        }

        if (roads <= 1)
        {
            bar.leftEnemyPosition?.GameObject.SetActive(false);
        }

        started = true;
    }

    public void StopCalculate() => started = false;

    protected override void Update()
    {
        if (!started)
        {
            return;
        }

        var bar = _mainScreenFeature?.positionBar;
        var level = _levelFeature;
        if (bar == null || level == null)
        {
            return;
        }

        var player = _handsFeature?.player;
        if (player != null)
        {
            Place(bar.playerPosition, player.percentZPosition);
        }

        var roads = level.levelSettings.roadsNum;
        if (roads >= 2 && _enemiesFeature?.leftEnemy is { } left)
        {
            Place(bar.leftEnemyPosition, left.percentZPosition);
        }

        if (roads >= 3 && _enemiesFeature?.rightEnemy is { } right)
        {
            Place(bar.rightEnemyPosition, right.percentZPosition);
        }
    }

    private static void Place(UiImage? marker, float share)
    {
        if (marker == null)
        {
            return;
        }

        var t = marker.Transform;
        t.LocalPosition = new Vector3(MarkerX(share), t.LocalPosition.Y, 0f);
    }
}
