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
    ShakePosition,
    ShakeRotation,
    ShakeScale,
}
