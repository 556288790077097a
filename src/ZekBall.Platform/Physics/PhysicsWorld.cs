namespace ZekBall.Platform.Physics;

/// <summary>The physics world of a host, stepped in the fixed step.</summary>
public sealed class PhysicsWorld
{
    internal PhysicsWorld(Hosting.GameHost host) => Host = host;

    internal Hosting.GameHost Host { get; }

    internal void Step(float fixedDeltaTime)
    {
    }
}
