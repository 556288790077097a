using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

/// <summary>Moves its object along +z each fixed step, by writing the transform as game code does.</summary>
public sealed class Runner : Component
{
    public float Speed { get; set; }

    protected internal override void FixedUpdate() =>
        Transform.Position += new Vector3(0f, 0f, Speed * Host.Time.DeltaTime);
}
