namespace ZekBall.Platform.Rendering;

/// <summary>The procedural poses an <see cref="Animator"/> blends between; the drawer shapes the figure by them.</summary>
public enum PoseKind
{
    Idle,
    Run,
    Throw,
    Fall,
    FallForward,
    Dance,
}
