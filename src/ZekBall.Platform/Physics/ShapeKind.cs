/*
 * Selects which formula the overlap and ray tests apply.
 */
namespace ZekBall.Platform.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Capsule,
}
