/*
 * Names four basic solids; Box, listed first, is the default value 0.
 */
namespace ZekBall.Game.Content;

internal enum Shape
{
    Box,
    Sphere,
    Cylinder,
    Capsule,
}
