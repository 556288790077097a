/*
 * Checks rigid bodies, colliders, triggers and contact events by running small scenes on a real
 * host. A test passes a builder to Load, which fills the scene through Ground and Ball and hands
 * the parts out through captured variables; the test then sets forces or positions, steps the host
 * by frames or seconds, and reads transforms and the ContactLog. xUnit creates the class anew for
 * each test case, so each has its own HostFixture, disposed at the end. Expected values are ranges
 * where the result depends on step size and contact softness.
 */
using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

public sealed class BodyTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private sealed record BallParts(GameObject Go, Rigidbody Body, ContactLog Log);

    /// <summary>
    /// The builder runs before LoadScene returns: tests use the objects it assigned right after
    /// this call, with no frame in between.
    /// </summary>
    private void Load(Action<Scene> build)
    {
        _fx.Host.Scenes.Register("S", build);
        _fx.Host.Scenes.LoadScene("S");
    }

    /// <summary>
    /// Centred at -0.5 with a height of 1, so the top face lies at y = 0 and a ball of radius 0.5
    /// rests with its centre at 0.5.
    /// </summary>
    private static GameObject Ground(Scene s, string name = "ground")
    {
        var go = new GameObject(name, s);
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        go.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        return go;
    }

    /// <summary>
    /// Makes a dynamic sphere with a log attached, so contacts are recorded from the first step.
    /// Its radius of 0.5 is what the expected positions in the tests build on.
    /// </summary>
    private static BallParts Ball(Scene s, Vector3 at, float mass = 1f)
    {
        var go = new GameObject("ball", s);
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        return new BallParts(go, body, go.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_body_switched_on_between_steps_gets_its_engine_body_at_the_next_step_with_what_was_set_meanwhile()
    {
        BallParts? ball = null;
        Load(s =>
        {
            Ground(s);
            ball = Ball(s, new Vector3(0f, 5f, 0f));
            ball.Go.SetActive(false);
        });
        _fx.Host.RunFrames(2);
        // Baseline taken while the ball is off, so any later difference is the ball's own engine
        // body.
        var engineBodies = _fx.Host.Physics.EngineBodyCount;

        // On and off again between two steps: no engine body is made for it.
        ball!.Go.SetActive(true);
        ball.Go.SetActive(false);
        _fx.Host.RunFrames(2);
        Assert.Equal(engineBodies, _fx.Host.Physics.EngineBodyCount);

        // On, its settings and velocity set before any step: they are what the step starts from.
        ball.Go.SetActive(true);
        ball.Body.UseGravity = false;
        ball.Body.Velocity = new Vector3(3f, 0f, 0f);
        // Read back before any step, when the engine body does not exist yet: the component itself
        // must keep the value.
        Assert.Equal(new Vector3(3f, 0f, 0f), ball.Body.Velocity);
        _fx.Host.RunSeconds(1f);
        Assert.Equal(engineBodies + 1, _fx.Host.Physics.EngineBodyCount);
        // Without gravity, 3 units/s for one second gives x = 3, and y must stay at the starting
        // height of 5.
        Assert.InRange(ball.Go.Transform.Position.X, 2.9f, 3.1f);
        Assert.InRange(ball.Go.Transform.Position.Y, 4.99f, 5.01f);
    }

    [Fact]
    public void A_thrown_sphere_hits_a_static_box_and_comes_to_rest_on_top()
    {
        BallParts? ball = null;
        ContactLog? groundLog = null;
        Load(s =>
        {
            groundLog = Ground(s).AddComponent<ContactLog>();
            ball = Ball(s, new Vector3(0f, 3f, 0f));
        });

        // Drag brings the rolling to a stop; without it a sphere on a flat box rolls on.
        ball!.Body.Drag = 2f;
        ball.Body.AngularDrag = 2f;
        ball.Body.AddForce(new Vector3(1f, -4f, 0.5f), ForceMode.VelocityChange);
        _fx.Host.RunSeconds(4f);

        // Single also checks that the ball, though it stays in contact while it rests, reports one
        // hit and not one per step.
        Assert.Equal("hit:ground", Assert.Single(ball.Log.Events));
        Assert.Equal("hit:ball", Assert.Single(groundLog!.Events));
        var hit = Assert.Single(ball.Log.Collisions);
        Assert.True(hit.Normal.Y > 0.9f, "normal points from the ground up to the ball: " + hit.Normal);
        Assert.True(hit.RelativeVelocity.Y < -3f, "the ball came down: " + hit.RelativeVelocity);
        Assert.InRange(ball.Go.Transform.Position.Y, 0.45f, 0.56f);
        Assert.True(ball.Body.Velocity.Length() < 0.05f, "at rest: " + ball.Body.Velocity);
    }

    /// <summary>
    /// The push is 10 along z in each case. Impulse is divided by mass, so 10 / 2 = 5 and 10 / 0.5
    /// = 20; VelocityChange ignores mass and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.Impulse, 0.5f, 20f)]
    public void Instant_force_modes_change_the_velocity_at_once(ForceMode mode, float mass, float expectedZ)
    {
        Rigidbody? body = null;
        Load(s =>
        {
            body = Ball(s, new Vector3(0f, 10f, 0f), mass).Body;
            body.UseGravity = false;
        });

        body!.AddForce(new Vector3(0f, 0f, 10f), mode);
        // Checked before any step, so the new velocity must be visible as soon as AddForce
        // returns.
        Assert.Equal(expectedZ, body.Velocity.Z, 3);
        var z0 = body.Transform.Position.Z;
        _fx.Host.RunSeconds(1f);
        Assert.Equal(expectedZ, body.Velocity.Z, 1);
        Assert.InRange(body.Transform.Position.Z - z0, expectedZ * 0.9f, expectedZ * 1.1f);
    }

    [Fact]
    public void Gravity_and_kinematic_switch_at_run_time()
    {
        Rigidbody? body = null;
        Load(s =>
        {
            body = Ball(s, new Vector3(0f, 50f, 0f)).Body;
            body.UseGravity = false;
        });

        _fx.Host.RunSeconds(0.5f);
        Assert.Equal(50f, body!.Transform.Position.Y, 3);

        body.UseGravity = true;
        _fx.Host.RunSeconds(0.5f);
        var fallen = body.Transform.Position.Y;
        // Half a second of fall from 50 should end near 48.77; the range leaves room for the
        // stepping of the integration.
        Assert.InRange(fallen, 48.4f, 49.0f); // about g t² / 2 = 1.23

        // Kinematic: holds still under gravity, ignores pushes, moves by code.
        body.IsKinematic = true;
        body.AddForce(new Vector3(0f, 100f, 0f), ForceMode.Impulse);
        _fx.Host.RunSeconds(0.5f);
        Assert.Equal(fallen, body.Transform.Position.Y, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.MovePosition(new Vector3(0f, 40f, 0f));
        _fx.Host.RunFrames(3);
        Assert.Equal(new Vector3(0f, 40f, 0f), body.Transform.Position);

        // And back: falls again from where code left it.
        body.IsKinematic = false;
        _fx.Host.RunSeconds(0.5f);
        // Falling from rest at 40 gives about 38.77. Had the speed of the first fall, about 4.9
        // units/s, been kept through the kinematic phase, the ball would be near 36.3, outside the
        // range.
        Assert.InRange(body.Transform.Position.Y, 38.4f, 39.0f);
    }

    [Fact]
    public void A_torque_impulse_spins_the_body_and_frozen_rotation_holds()
    {
        Rigidbody? spun = null;
        Rigidbody? frozen = null;
        Load(s =>
        {
            spun = Ball(s, new Vector3(0f, 10f, 0f)).Body;
            // Placed 5 units away from the other ball so the two never touch and the torque is the
            // sole influence on either.
            frozen = Ball(s, new Vector3(5f, 10f, 0f)).Body;
            spun.UseGravity = false;
            frozen.UseGravity = false;
            frozen.FreezeRotation = true;
        });

        spun!.AddTorque(new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        frozen!.AddTorque(new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        _fx.Host.RunSeconds(0.5f);
        // A loose bound: a solid sphere of mass 1 and radius 0.5 has an inertia of 0.1, so a unit
        // impulse would give about 10 rad/s.
        Assert.True(spun.AngularVelocity.X > 1f, "spins about x: " + spun.AngularVelocity);
        Assert.NotEqual(Quaternion.Identity, spun.Transform.Rotation);
        Assert.Equal(Vector3.Zero, frozen.AngularVelocity);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
    }

    [Fact]
    public void A_dynamic_ball_meets_static_and_kinematic_triggers_without_being_pushed()
    {
        BallParts? ball = null;
        Load(s =>
        {
            var zone = new GameObject("zone", s);
            zone.Transform.Position = new Vector3(0f, 0f, 3f);
            var box = zone.AddComponent<BoxCollider>();
            // Thinner than the distance the ball covers in a frame, 10 / 60 = 0.17; the ball's own
            // diameter of 1 keeps it overlapping the zone for several frames.
            box.Size = new Vector3(4f, 4f, 0.05f);
            box.IsTrigger = true;

            var mover = new GameObject("movingZone", s);
            mover.Transform.Position = new Vector3(0f, 0f, 6f);
            mover.AddComponent<Rigidbody>().IsKinematic = true;
            var sphere = mover.AddComponent<SphereCollider>();
            sphere.Radius = 1f;
            sphere.IsTrigger = true;

            ball = Ball(s, Vector3.Zero);
            ball.Body.UseGravity = false;
            ball.Body.Velocity = new Vector3(0f, 0f, 10f);
        });

        // At 10 units/s the ball's surface meets the zone near 0.25 s and leaves it near 0.35 s,
        // then meets the moving zone near 0.45 s and leaves it near 0.75 s, so 1.2 s covers all
        // four events in that order.
        _fx.Host.RunSeconds(1.2f);
        Assert.Equal(["enter:zone", "exit:zone", "enter:movingZone", "exit:movingZone"], ball!.Log.Events);
        // An unchanged speed shows that neither trigger pushed back.
        Assert.Equal(10f, ball.Body.Velocity.Z, 2);
    }

    [Fact]
    public void A_static_collider_moved_by_its_transform_is_followed()
    {
        BallParts? ball = null;
        GameObject? wall = null;
        Load(s =>
        {
            Ground(s);
            wall = new GameObject("wall", s);
            wall.Transform.Position = new Vector3(0f, 1f, 30f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 2f, 0.5f);
            ball = Ball(s, new Vector3(0f, 0.5f, 0f));
        });

        // Lets the ball settle and the wall be stepped at its first place before it is moved.
        _fx.Host.RunSeconds(1f);
        Assert.True(_fx.Host.Physics.Raycast(new Ray(new Vector3(0f, 1f, 10f), Vector3.UnitZ), out var far));
        // The ray starts at z = 10 and the wall's near face is at 30 - 0.25 = 29.75, hence 19.75.
        Assert.Equal(19.75f, far.Distance, 2);

        // Moved in front of the resting ball: ray casts and contacts see it at its new place.
        wall!.Transform.Position = new Vector3(0f, 1f, 3f);
        // Cast with no step since the move, so the query itself must pick up the new transform.
        // The face towards the ray is at 3.25, so the distance is 10 - 3.25 = 6.75.
        Assert.True(_fx.Host.Physics.Raycast(new Ray(new Vector3(0f, 1f, 10f), -Vector3.UnitZ), out var near));
        Assert.Equal(6.75f, near.Distance, 2);
        ball!.Body.Velocity = new Vector3(0f, 0f, 5f);
        _fx.Host.RunSeconds(2f);
        Assert.Contains("hit:wall", ball.Log.Events);
        // The wall's front face is at 2.75 and the ball's radius is 0.5, so its centre can get to
        // about 2.25; a ball that had passed through would be beyond the range.
        Assert.InRange(ball.Go.Transform.Position.Z, 2f, 2.8f);
    }

    [Fact]
    public void A_ball_placed_by_code_each_frame_still_meets_the_thin_volumes_on_its_path()
    {
        BallParts? ball = null;
        Load(s =>
        {
            for (var i = 0; i < 4; i++)
            {
                var zone = new GameObject("z" + i, s);
                // The spacing does not match the ball's step, so the volumes fall at different
                // points between two frames: they stand at 2.37, 4.28, 6.19 and 8.10.
                zone.Transform.Position = new Vector3(0f, 0f, 2.37f + (i * 1.91f));
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector3(2f, 2f, 0.05f);
                box.IsTrigger = true;
            }

            ball = Ball(s, Vector3.Zero);
            ball.Body.UseGravity = false;
            ball.Go.GetComponent<SphereCollider>()!.Radius = 0.1f;
        });

        // A flight driven by code at 40 units/s: 0.67 per frame, far more than the ball and volumes are thick.
        for (var frame = 0; frame < 20; frame++)
        {
            // The ball overlaps a volume just while its centre is within 0.125 of it. It jumps
            // from 2.0 to 2.67 past z0, and passes z1 and z2 the same way, so those events can
            // come only from the path between two positions; z3 is touched directly at 8.0.
            ball!.Go.Transform.Position = new Vector3(0f, 0f, frame * (40f / 60f));
            _fx.Host.RunFrames(1);
        }

        Assert.Equal(["enter:z0", "exit:z0", "enter:z1", "exit:z1", "enter:z2", "exit:z2", "enter:z3", "exit:z3"], ball!.Log.Events);
    }

    [Fact]
    public void An_ignored_solid_pair_passes_through_without_events()
    {
        BallParts? ball = null;
        ContactLog? groundLog = null;
        Load(s =>
        {
            var ground = Ground(s);
            groundLog = ground.AddComponent<ContactLog>();
            ball = Ball(s, new Vector3(0f, 2f, 0f));
            // Called once both colliders exist and before the first step, so the pair never gets a
            // contact.
            s.Host.Physics.IgnoreCollision(ball.Go.GetComponent<SphereCollider>()!, ground.GetComponent<BoxCollider>()!);
        });

        _fx.Host.RunSeconds(1.5f);
        // A ball stopped by the ground would be near 0.5; a free fall of 1.5 s from 2 ends near
        // -9.
        Assert.True(ball!.Go.Transform.Position.Y < -3f, "fell through: " + ball.Go.Transform.Position);
        Assert.Empty(ball.Log.Events);
        Assert.Empty(groundLog!.Events);
    }

    [Fact]
    public void A_child_collider_reports_to_its_object_and_to_its_bodys_object()
    {
        // The expected failures are announced before the scene that causes them runs.
        _fx.ExpectError("Thrower.OnTriggerEnter failed");
        _fx.ExpectError("Thrower.OnTriggerExit failed");
        ContactLog? rootLog = null;
        ContactLog? childLog = null;
        Load(s =>
        {
            var zone = new GameObject("zone", s);
            zone.Transform.Position = new Vector3(0f, 0f, 3f);
            var box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 0.5f);
            box.IsTrigger = true;
            zone.AddComponent<Thrower>();

            var runner = new GameObject("runner", s);
            runner.AddComponent<Rigidbody>().IsKinematic = true;
            runner.AddComponent<Runner>().Speed = 10f;
            rootLog = runner.AddComponent<ContactLog>();
            // The collider sits on this child while the Rigidbody is on the parent, which has no
            // collider of its own; the parent's log can be filled only by events passed up from
            // here.
            var relay = new GameObject("relay", runner.Transform);
            relay.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            relay.AddComponent<SphereCollider>().Radius = 0.3f;
            childLog = relay.AddComponent<ContactLog>();
        });

        // At 10 units/s the child, 1 unit ahead of the runner, enters the zone near 0.15 s and is
        // out of it near 0.26 s.
        _fx.Host.RunSeconds(0.6f);
        Assert.Equal(["enter:zone", "exit:zone"], childLog!.Events);
        Assert.Equal(["enter:zone", "exit:zone"], rootLog!.Events);
        // One failure for entering and one for leaving: two receivers on the runner's side must
        // not make the zone's handler run twice, and its exceptions must not stop the two logs
        // above from being filled.
        Assert.Equal(2, _fx.Host.Log.Recent.Count(l => l.Level == Logging.LogLevel.Error && l.Message.Contains("Thrower.OnTrigger", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The cases vary whether the ground is switched off too, how many frames both stay off, and
    /// whether the ball is switched on somewhere else and moved afterwards. Zero frames means off
    /// and on again with no step in between.
    /// </summary>
    [Theory]
    [InlineData(false, 6, false)]
    [InlineData(true, 6, false)]
    [InlineData(false, 0, false)]
    [InlineData(false, 120, false)]
    [InlineData(false, 6, true)]
    public void A_ball_switched_off_and_on_again_falls_and_rests_as_it_did_the_first_time(bool groundToo, int framesOff, bool placedAfterOn)
    {
        BallParts? ball = null;
        GameObject? ground = null;
        Load(s =>
        {
            ground = Ground(s);
            ball = Ball(s, new Vector3(0f, 3f, 0f));
        });
        // Steps once so the engine body exists before the first drop, as it does before the count
        // is taken below.
        _fx.Host.RunFrames(1);

        // Sets everything the motion depends on, position, rotation, both velocities and both
        // drags, so two drops can differ only through state left behind in the engine. Returns the
        // position after each of 120 frames.
        List<Vector3> Drop()
        {
            ball!.Go.Transform.Position = new Vector3(0f, 3f, 0f);
            ball.Go.Transform.Rotation = Quaternion.Identity;
            ball.Body.Velocity = new Vector3(1f, -2f, 0.5f);
            ball.Body.AngularVelocity = Vector3.Zero;
            ball.Body.Drag = 2f;
            ball.Body.AngularDrag = 2f;
            var path = new List<Vector3>();
            for (var i = 0; i < 120; i++)
            {
                _fx.Host.RunFrames(1);
                path.Add(ball.Go.Transform.Position);
            }

            return path;
        }

        var first = Drop();
        var engineBodies = _fx.Host.Physics.EngineBodyCount;

        // Off (a pooled ball put back, a volume closed) and on again: the engine's body and shapes are taken up again.
        ball!.Go.SetActive(false);
        if (groundToo)
        {
            ground!.SetActive(false);
        }

        // Off for no step, a few, or long enough to fall asleep; back at the same point of the fixed-step clock.
        _fx.Host.RunFrames(framesOff);
        if (groundToo)
        {
            ground!.SetActive(true);
        }

        // Placed while off, as a pool places a copy before it comes out; or left elsewhere and placed (by the drop)
        // once on, in the same frame: its shape must sit on the body wherever it was switched on.
        ball.Go.Transform.Position = placedAfterOn ? new Vector3(4f, 6f, 2f) : new Vector3(0f, 3f, 0f);
        ball.Go.Transform.Rotation = placedAfterOn ? Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f) : Quaternion.Identity;
        ball.Go.SetActive(true);
        var second = Drop();

        // Compares the whole path, not just the resting place, because a wrong start or a stale
        // contact could still end at the same spot.
        for (var i = 0; i < first.Count; i++)
        {
            Assert.True(Vector3.Distance(first[i], second[i]) < 1e-4f, "frame " + i + ": " + first[i] + " then " + second[i]);
        }

        // A body let go of is handed out again once a step has passed; one switched back on at once gets a new one.
        Assert.Equal(framesOff > 0 ? engineBodies : engineBodies + 1, _fx.Host.Physics.EngineBodyCount);

        // One hit for each drop: the second landing must be reported as new, although the ball was
        // resting on the same ground when it was switched off.
        Assert.Equal(["hit:ground", "hit:ground"], ball.Log.Events.FindAll(e => e.StartsWith("hit:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_same_input_gives_the_same_run_bit_for_bit()
    {
        // Builds its own fixture instead of using the shared one, so both runs start from a fresh
        // host and nothing carries over.
        static List<Vector3> Run()
        {
            using var fx = new HostFixture();
            var balls = new List<Transform>();
            fx.Host.Scenes.Register("S", s =>
            {
                Ground(s);
                // A pile that keeps many contacts busy, and a runner ploughing through it.
                for (var i = 0; i < 40; i++)
                {
                    // Four layers of ten balls, each layer two rows of five. Ball 17, for example,
                    // starts at x = 2 * 0.9 - 2 = -0.2, y = 0.6 + 1.05 = 1.65 and z = 0.9.
                    // Neighbours in a layer are 0.9 apart with a diameter of 1, so they overlap
                    // from the start and push each other at once.
                    var b = Ball(s, new Vector3((i % 5) * 0.9f - 2f, 0.6f + ((i / 10) * 1.05f), ((i / 5) % 2) * 0.9f));
                    b.Body.Velocity = new Vector3(0.3f * (i % 3), 0f, -0.2f * (i % 2));
                    balls.Add(b.Go.Transform);
                }

                var runner = new GameObject("runner", s);
                runner.Transform.Position = new Vector3(0f, 1f, -5f);
                runner.AddComponent<Rigidbody>().IsKinematic = true;
                runner.AddComponent<CapsuleCollider>();
                runner.AddComponent<Runner>().Speed = 4f;
            });
            fx.Host.Scenes.LoadScene("S");
            fx.Host.RunSeconds(3f);
            // Copies the positions out as values before the fixture is disposed on return.
            return balls.ConvertAll(t => t.Position);
        }

        var first = Run();
        // The lists are compared element by element with no tolerance, so a difference in the last
        // bit of one coordinate fails the test.
        Assert.Equal(first, Run());
    }

    /// <summary>A handler that fails: the failure is logged and the other receivers still run.</summary>
    private sealed class Thrower : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");

        public void OnTriggerExit(Collider other) => throw new InvalidOperationException("boom");
    }
}
