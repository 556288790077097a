using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A throwaway crowd that takes the engine's world-wide collections past a race's highs before a scene's bodies go
/// in: contacts and their store, the arbiters made and broken in a step, the islands solved, the bodies awake, the
/// proxies moved, the search of an island split. The engine grows each of them only when a step first needs more,
/// which a race does now and then in its middle (a pile of shards larger than any before). The crowd is stepped far
/// below any level and goes again; its bodies' islands and arbiters stay in the engine's pools for the next ones.
/// </summary>
internal static class EngineWarmUp
{
    /// <summary>Spheres in one heap, each touching all the others: one island with every pair in contact.</summary>
    public const int Heap = 24;

    /// <summary>Spheres lying apart on the floor: as many islands, each with a contact of its own.</summary>
    public const int Apart = 104;

    private const float Depth = -10_000f;

    // The engine's own step before the first one, so that the first step of a scene sweeps as it would have.
    private const float Dt = 0.1f;

    public static void Grow(World world)
    {
        var crowd = new List<JBody>(Heap + Apart + 1);
        var floor = world.CreateRigidBody();
        floor.MotionType = MotionType.Static;
        floor.AddShape(new BoxShape(new JVector(60f, 1f, 60f)), MassInertiaUpdateMode.Preserve);
        floor.Position = new JVector(0f, Depth, 0f);
        for (var i = 0; i < Heap; i++)
        {
            // All inside each other and sunk into the floor.
            crowd.Add(Sphere(world, new JVector(0.05f * (i % 5), Depth + 1.4f + (0.05f * (i / 5)), 0.05f * (i % 3)), 1f));
        }

        for (var i = 0; i < Apart; i++)
        {
            crowd.Add(Sphere(world, new JVector(-26f + (2.5f * (i % 21)), Depth + 0.95f, 4f + (2.5f * (i / 21))), 0.5f));
        }

        world.Step(Dt, false);

        // Half the heap moved off breaks it in two (the search of an island split sees both halves whole); those apart,
        // lifted off the floor, break their contacts and, still, fall asleep together in the step after.
        for (var i = Heap / 2; i < crowd.Count; i++)
        {
            crowd[i].Position += i < Heap ? new JVector(8f, 0f, 0f) : new JVector(0f, 5f, 0f);
            crowd[i].Velocity = JVector.Zero;
            crowd[i].AngularVelocity = JVector.Zero;
        }

        world.Step(Dt, false);
        world.Step(Dt, false);
        for (var i = crowd.Count - 1; i >= 0; i--)
        {
            world.Remove(crowd[i]);
        }

        world.Remove(floor);
    }

    private static JBody Sphere(World world, JVector at, float radius)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new SphereShape(radius));
        body.Position = at;
        body.AffectedByGravity = false;
        body.DeactivationTime = TimeSpan.Zero;

        // Its island goes to the engine's pool and serves a body of a scene later: it gets the room one made there would.
        EngineRoom.Make(body, moving: true, log: null);
        return body;
    }
}
