/*
 * Keeps the ball count that decides whether a tap may throw. ThrowBallLogic reads it before a
 * throw and refuses below 1; once the throw has started, its event comes back here and lowers the
 * count. Awake looks up the three event sources, and enabling and disabling the component attach
 * and detach the handlers, skipping a source that was not found. The handlers write through the
 * property, so listeners hear of each change.
 */
using ZekBall.Game.Menus;
using ZekBall.Game.Player;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// The player's remaining balls: the level's award at <see cref="LevelFeature.LevelInitialized"/>, one less per
/// throw, the purchase's balls added when one succeeds. <see cref="CountChanged"/> follows every change.
/// </summary>
public sealed class BallCounter : Component
{
    private int _currentBallCount;

    public LevelFeature? _levelFeature;

    public ThrowBallLogic? _throwBallLogic;

    public BuyBallsPanel? _buyBallsPanel;

    private Action<bool>? _bought;

    public event Action? CountChanged;

    /// <summary>Balls left; 0 until the level is initialised. Setting it announces the change.</summary>
    public int CurrentBallCount
    {
        get => _currentBallCount;
        // Stores before raising, so a listener that reads the property gets the new value. There
        // is no clamp or equality check: setting the same number raises the event again.
        set
        {
            _currentBallCount = value;
            CountChanged?.Invoke();
        }
    }

    protected override void Awake()
    {
        _levelFeature = FindObjectOfType<LevelFeature>(includeInactive: true);
        _throwBallLogic = FindObjectOfType<ThrowBallLogic>(includeInactive: true);
        _buyBallsPanel = FindObjectOfType<BuyBallsPanel>(includeInactive: true);
        _bought = BallsBought;
    }

    protected override void OnEnable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized += TakeLevelBalls;
        }

        if (_throwBallLogic != null)
        {
            _throwBallLogic.ThrowBallAction += BallThrown;
        }

        if (_buyBallsPanel != null)
        {
            _buyBallsPanel.PlayerBuyBalls += _bought;
        }
    }

    protected override void OnDisable()
    {
        if (_levelFeature != null)
        {
            _levelFeature.LevelInitialized -= TakeLevelBalls;
        }

        if (_throwBallLogic != null)
        {
            _throwBallLogic.ThrowBallAction -= BallThrown;
        }

        if (_buyBallsPanel != null)
        {
            _buyBallsPanel.PlayerBuyBalls -= _bought;
        }
    }

    /// <summary>
    /// Replaces the count instead of adding to it, so balls left from before are dropped.
    /// </summary>
    private void TakeLevelBalls() => CurrentBallCount = _levelFeature?.BallCountInLevel ?? 0;

    /// <summary>
    /// A failed purchase changes nothing and raises no event. With 2 left and a BallsCount of 5,
    /// success gives 7.
    /// </summary>
    private void BallsBought(bool success)
    {
        if (success && _buyBallsPanel != null)
        {
            CurrentBallCount = _currentBallCount + _buyBallsPanel.BallsCount;
        }
    }

    /// <summary>
    /// Has no floor of its own; it relies on the thrower's check, which lets 1 drop to 0 and then
    /// refuses.
    /// </summary>
    private void BallThrown() => CurrentBallCount = _currentBallCount - 1;
}
