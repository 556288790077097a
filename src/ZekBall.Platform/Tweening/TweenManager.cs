namespace ZekBall.Platform.Tweening;

/// <summary>Runs every live tween of a host on the game clock.</summary>
public sealed class TweenManager
{
    internal TweenManager(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
    }
}
