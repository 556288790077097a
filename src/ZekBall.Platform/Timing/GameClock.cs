namespace ZekBall.Platform.Timing;

/// <summary>
/// The game clock. Game time runs at <see cref="TimeScale"/>; at 0 every game-clock wait, tween and physics
/// step stands still while frames (and unscaled time) go on.
/// </summary>
public sealed class GameClock
{
    private float _timeScale = 1f;
    private float _deltaTime;
    // The totals are summed in double precision: in single precision a frame's length is rounded to the total's
    // precision on every addition, so a clock hours into a run (a dedicated server) runs slow and after days stops.
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;

    /// <summary>The physics step, in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this is clamped, so a stall never runs hundreds of physics steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Scaled duration of the current frame, or the fixed step while physics runs.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start (scaled).</summary>
    public float Time => (float)_time;

    /// <summary>Real seconds since start.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    /// <summary>Game time of the physics clock.</summary>
    public float FixedTime => (float)_fixedTime;

    public int FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0f;
        }

        if (unscaledDelta > MaximumDeltaTime)
        {
            unscaledDelta = MaximumDeltaTime;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        _unscaledTime += unscaledDelta;
        _deltaTime = unscaledDelta * _timeScale;
        _time += _deltaTime;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;
}
