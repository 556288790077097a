using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tweening;

namespace ZekBall.Game.Race;

/// <summary>
/// The race's timers: a tween that only takes its time and whose completion runs the follow-up. They run on the
/// game clock, so the out-of-balls pause holds them, and a caller may keep the handle to kill one.
/// </summary>
public static class RaceTimer
{
    public static Tween After(GameHost host, float seconds, Action done) => host.Tweens.Timer(seconds).OnComplete(done);

    /// <summary>As <see cref="After(GameHost, float, Action)"/>, calling <paramref name="done"/> with
    /// <paramref name="state"/>: a static method as <paramref name="done"/> captures nothing, so the timer allocates
    /// nothing.</summary>
    public static Tween After(GameHost host, float seconds, Action<object> done, object state) =>
        host.Tweens.Timer(seconds).OnComplete(done, state);

    /// <summary>A follow-up for <see cref="After(GameHost, float, Action{object}, object)"/> or a tween's completion:
    /// switches off the GameObject given as its state, unless it is gone.</summary>
    public static void HideObject(object state)
    {
        var target = (GameObject)state;
        if (!target.IsDestroyed)
        {
            target.SetActive(false);
        }
    }
}
