using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Tweening;

/// <summary>A real host on the test clock (60 frames a second) with a quiet log, for one test.</summary>
public sealed class TweenHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public TweenHost(int seed = 1)
    {
        Log = new GameLog(filePath: null, toConsole: false);
        Host = new GameHost(new GameHostOptions { Seed = seed, Log = Log });
    }

    public GameHost Host { get; }

    public GameLog Log { get; }

    public GameObject NewObject(string name = "Thing") => new(name, Host.Scenes.ActiveScene);

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of real time.</summary>
    public void Run(float seconds) => Host.RunSeconds(seconds, Frame);

    public void Frames(int n) => Host.RunFrames(n, Frame);

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
