using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Tweening;

/// <summary>The shared host fixture stepped at 60 frames a second, for one test.</summary>
public sealed class TweenHost : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly HostFixture _fixture;

    public TweenHost(int seed = 1) => _fixture = new HostFixture(seed);

    public GameHost Host => _fixture.Host;

    public GameLog Log => _fixture.Log;

    /// <summary>Error lines containing <paramref name="text"/> belong to the test; one must come.</summary>
    public void ExpectError(string text) => _fixture.ExpectError(text);

    public GameObject NewObject(string name = "Thing") => new(name, Host.Scenes.ActiveScene);

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of real time.</summary>
    public void Run(float seconds) => Host.RunSeconds(seconds, Frame);

    public void Frames(int n) => Host.RunFrames(n, Frame);

    public void Dispose() => _fixture.Dispose();
}
