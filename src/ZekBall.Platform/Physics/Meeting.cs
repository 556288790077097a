using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>Two shapes (the first with its contact skin) at the poses where they were found overlapping.</summary>
internal readonly struct Meeting(ConvexShape shapeA, ConvexShape shapeB, Vector3 positionA, Quaternion rotationA, Vector3 positionB, Quaternion rotationB)
{
    public readonly ConvexShape ShapeA = shapeA;
    public readonly ConvexShape ShapeB = shapeB;
    public readonly Vector3 PositionA = positionA;
    public readonly Quaternion RotationA = rotationA;
    public readonly Vector3 PositionB = positionB;
    public readonly Quaternion RotationB = rotationB;
}
