using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Session;

/// <summary>
/// The tween settings the start-up scene gives the whole process: room for a busy race, tweens recycled once they
/// end (a race starts hundreds), errors in tween callbacks logged and survived. A race loaded without the start-up
/// scene (a bench, a test) takes the same, so it runs as a player's does.
/// </summary>
public static class GameTweens
{
    public static void Configure(GameHost host) =>
        host.Tweens.Init(tweensCapacity: 1000, sequencesCapacity: 1000, recycle: true, safeMode: true, logErrorsOnly: true);
}
