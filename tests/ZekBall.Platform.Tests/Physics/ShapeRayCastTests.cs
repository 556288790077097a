/*
 * Tests ShapeRayCast.Cast against Jitter2's general NarrowPhase.RayCast, which serves as the
 * reference. Random boxes and spheres, turned and offset, are each hit by one random ray, and both
 * casts must agree on hit, distance and normal. Grazes repeats the exact cast on a slightly larger
 * and a slightly smaller shape to pick out rays too close to an edge to judge. The seed is fixed,
 * so a failing case comes back on the next run.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using ZekBall.Platform.Physics;

namespace ZekBall.Platform.Tests.Physics;

public sealed class ShapeRayCastTests
{
    public static TheoryData<string> Shapes => ["box", "sphere"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Exact_casts_agree_with_the_general_cast_on_the_support_map(string kind)
    {
        // Turned and offset shapes, rays from all around (some from inside, some missing): same hit or miss,
        // distances and normals within the general cast's tolerance.
        var rng = new Random(11);
        // Maps NextDouble's 0 to 1 onto -s to s.
        float R(float s) => (float)((rng.NextDouble() * 2) - 1) * s;
        var checkedHits = 0;
        for (var i = 0; i < 2000; i++)
        {
            // The minimum sizes matter to Grazes, which takes 0.01 off: the thinnest half extent,
            // 0.05, still leaves 0.04.
            var shape = kind == "box"
                ? new ConvexShape { Kind = ShapeKind.Box, HalfExtents = new Vector3(0.2f + MathF.Abs(R(2)), 0.2f + MathF.Abs(R(1)), 0.05f + MathF.Abs(R(3))), Offset = new Vector3(R(0.5f), R(0.5f), 0f) }
                : new ConvexShape { Kind = ShapeKind.Sphere, Radius = 0.2f + MathF.Abs(R(2)), Offset = new Vector3(0f, R(0.5f), R(0.5f)) };
            var position = new Vector3(R(3), R(3), R(3));
            // W is at least 1, so the quaternion has a length and Normalize never divides by zero.
            var rotation = Quaternion.Normalize(new Quaternion(R(1), R(1), R(1), 1f + MathF.Abs(R(1))));
            var origin = new Vector3(R(8), R(8), R(8));
            // Aiming near the shape rather than anywhere gives enough hits, while the spread of up
            // to 2.5 on each axis still leaves misses.
            var toward = position + new Vector3(R(2.5f), R(2.5f), R(2.5f));
            var direction = Vector3.Normalize(toward - origin);

            var hit = ShapeRayCast.Cast(shape, position, rotation, origin, direction, out var distance, out var normal);
            // A general hit at distance zero, as for a ray starting inside, counts as a miss here.
            var general = NarrowPhase.RayCast(shape, PhysicsMath.ToJ(rotation), PhysicsMath.ToJ(position), PhysicsMath.ToJ(origin),
                PhysicsMath.ToJ(direction), out var lambda, out JVector n) && lambda > 0f
                && lambda < 1000f; // the general cast can report a miss far away as a hit at a huge distance

            // Rays that only graze an edge may fall either way.
            if (hit != general && (hit ? distance : lambda) > 0f && Grazes(shape, position, rotation, origin, direction))
            {
                continue;
            }

            Assert.True(general == hit, $"general {general} at {lambda}, exact {hit} at {distance}; {shape.HalfExtents} {shape.Offset} at {position} {rotation}, ray {origin} {direction}");
            if (hit)
            {
                // Counted only past the graze check, so skipped rays do not help reach the minimum
                // below.
                checkedHits++;
                Assert.True(MathF.Abs(lambda - distance) < 1e-3f, $"distance {distance} against {lambda}");
                // A dot product of 0.99 allows about 8 degrees. Near a box edge the two casts may
                // pick different faces, hence the graze exception.
                Assert.True(Vector3.Dot(normal, PhysicsMath.ToV(n)) > 0.99f || Grazes(shape, position, rotation, origin, direction),
                    $"normal {normal} against {PhysicsMath.ToV(n)}");
            }
        }

        // Without this floor the test could pass on misses and skipped rays alone.
        Assert.True(checkedHits > 300, checkedHits + " hits");
    }

    // Slightly larger and slightly smaller shapes disagree about the ray.
    private static bool Grazes(ConvexShape shape, Vector3 position, Quaternion rotation, Vector3 origin, Vector3 direction)
    {
        // Relies on assignment copying the shape: with one shared object the growing and shrinking
        // would cancel out and the answer would be false.
        var grown = shape;
        var shrunk = shape;
        grown.HalfExtents += new Vector3(0.01f);
        grown.Radius += 0.01f;
        shrunk.HalfExtents -= new Vector3(0.01f);
        shrunk.Radius -= 0.01f;
        return ShapeRayCast.Cast(grown, position, rotation, origin, direction, out _, out _)
            != ShapeRayCast.Cast(shrunk, position, rotation, origin, direction, out _, out _);
    }
}
