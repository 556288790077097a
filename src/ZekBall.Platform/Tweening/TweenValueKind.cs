namespace ZekBall.Platform.Tweening;

/// <summary>What a value tween writes to.</summary>
internal enum TweenValueKind
{
    Float,
    Vector3,
    Color,
    Position,
    LocalPosition,
    Rotation,
    LocalRotation,
    Scale,

    /// <summary>The alpha of a material's colour.</summary>
    MaterialAlpha,

    /// <summary>A material's colour.</summary>
    MaterialColor,

    /// <summary>Nothing: the tween only takes its time (a timer for its callbacks).</summary>
    Timer,

    /// <summary>A float read and written by static accessors of a target object.</summary>
    FloatOfTarget,
    ShakePosition,
    ShakeRotation,
    ShakeScale,
}
