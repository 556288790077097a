using ZekBall.Platform.Hosting;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Race;

/// <summary>
/// The race's timers: a tween of a dummy value from 0 to 1 whose completion runs the follow-up. They run on the
/// game clock, so the out-of-balls pause holds them, and a caller may keep the handle to kill one.
/// </summary>
public static class RaceTimer
{
    public static Tween After(GameHost host, float seconds, Action done)
    {
        var value = 0f;
        return host.Tweens.To(() => value, v => value = v, 1f, seconds).OnComplete(done);
    }
}
