using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

/// <summary>Moves a kinematic body along +z each fixed step through <see cref="Rigidbody.MovePosition"/>.</summary>
public sealed class MoveByBody : Component
{
    public float Speed { get; set; }

    protected internal override void FixedUpdate()
    {
        var body = GetComponent<Rigidbody>()!;
        body.MovePosition(Transform.Position + new Vector3(0f, 0f, Speed * Host.Time.DeltaTime));
    }
}
