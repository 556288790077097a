using ZekBall.Platform.Timing;

namespace ZekBall.Platform.Tweening;

/// <summary>A routine yield that ends when its tween completed or was killed, so a routine never hangs on it.</summary>
internal sealed class TweenCompletionWait : IWaitCondition
{
    private readonly Tween _tween;

    internal TweenCompletionWait(Tween tween) => _tween = tween;

    public bool IsComplete => _tween.IsDone;
}
