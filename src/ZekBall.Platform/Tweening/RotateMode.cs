namespace ZekBall.Platform.Tweening;

/// <summary>How a rotation tween gets from the current Euler angles to the target ones.</summary>
public enum RotateMode
{
    /// <summary>Each angle takes the short way round (at most 180 degrees): -181 ends up turning +179.</summary>
    Fast,

    /// <summary>The angles are interpolated exactly as given, so (0, 0, -360) is one full turn.</summary>
    FastBeyond360,
}
