/*
 * Turns a ConvexShape and its pose relative to a body into one engine shape. Create picks a core
 * by kind, then wraps it in a TransformedShape only if it is shifted or turned.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace ZekBall.Platform.Physics;

/// <summary>Builds the engine's own shape for a solid collider, placed in its body's frame.</summary>
internal static class EngineShapes
{
    /// <summary>
    /// Takes +y to +x; YToZ takes +y to +z.
    /// </summary>
    private static readonly Quaternion YToX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion YToZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    public static RigidBodyShape Create(in ConvexShape shape, Vector3 relPosition, Quaternion relRotation)
    {
        RigidBodyShape core;
        var rotation = relRotation;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                core = new BoxShape(PhysicsMath.ToJ(shape.HalfExtents * 2f));
                break;
            case ShapeKind.Sphere:
                core = new SphereShape(shape.Radius);
                break;
            default:
                // Without a straight middle part a capsule is just a sphere, and needs no axis
                // turn.
                if (shape.HalfSegment <= 0f)
                {
                    core = new SphereShape(shape.Radius);
                    break;
                }

                // The engine's capsule lies along y.
                core = new CapsuleShape(shape.Radius, 2f * shape.HalfSegment);
                // The right-hand factor applies first: the capsule is laid along its own axis,
                // then turned with the collider.
                rotation = shape.Axis == 0 ? relRotation * YToX : shape.Axis == 2 ? relRotation * YToZ : relRotation;
                break;
        }

        // The offset is in the collider's frame, so it turns by relRotation, without the capsule's
        // axis turn.
        var translation = relPosition + Vector3.Transform(shape.Offset, relRotation);
        // W and -W describe the same turn, hence Abs; turns under about 0.16 degrees count as
        // none.
        var turned = MathF.Abs(rotation.W) < 0.999999f;
        if (translation.LengthSquared() < 1e-12f && !turned)
        {
            return core;
        }

        var matrix = turned ? JMatrix.CreateFromQuaternion(PhysicsMath.ToJ(rotation)) : JMatrix.Identity;
        return new TransformedShape(core, PhysicsMath.ToJ(translation), matrix);
    }
}
