namespace ZekBall.Platform.Tweening;

/// <summary>One child of a sequence: a tween placed at a time, or a callback.</summary>
internal struct SequenceEntry
{
    internal double At;
    internal TweenItem? Item;
    internal Action? Callback;
    internal bool Fired;
}
