/*
 * Runs whole scenes through the host and checks which enter, exit, hit and part events the contact
 * logs collect. Load builds a scene, Volume adds a static box, and KinematicRunner adds a moving
 * or resting capsule with a log. Each test then runs frames or seconds and compares the log with
 * the full expected list, so a doubled or missing event fails as well as a wrong one. Logs only
 * grow, which is why later checks in a test repeat the earlier events.
 */
using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The build callback fills locals of the calling test, such as logs and objects, and the tests
    /// read them right after this returns, so it must have run by then.
    /// </summary>
    private Scene Load(Action<Scene> build)
    {
        _fx.Host.Scenes.Register("S", build);
        return _fx.Host.Scenes.LoadScene("S").Scene!;
    }

    /// <summary>
    /// The box is centred at y 1 and 2 high, level with the runner. Along z it covers half the
    /// depth on each side: z 4 with depth 0.2 spans 3.9 to 4.1.
    /// </summary>
    private static GameObject Volume(Scene s, string name, float z, float depth, bool trigger = true)
    {
        var go = new GameObject(name, s);
        go.Transform.Position = new Vector3(0f, 1f, z);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(4f, 2f, depth);
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>
    /// The runner starts at z 0 and travels along +z. Speed 0 gives one that stays put, though its
    /// component still writes the unchanged position each fixed step.
    /// </summary>
    private static (GameObject Go, ContactLog Log) KinematicRunner(Scene s, float speed, float radius = 0.5f, float height = 2f, bool useMovePosition = false)
    {
        var go = new GameObject("runner", s);
        go.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        var log = go.AddComponent<ContactLog>();
        // Both components cover the same distance per step, one through the body's MovePosition
        // and the other by writing the transform, so a test can expect the same events from
        // either.
        if (useMovePosition)
        {
            go.AddComponent<MoveByBody>().Speed = speed;
        }
        else
        {
            go.AddComponent<Runner>().Speed = speed;
        }

        return (go, log);
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(10f, false)]
    [InlineData(15f, false)]
    [InlineData(15f, true)]
    public void A_kinematic_runner_meets_every_static_trigger_once_in_order(float speed, bool useMovePosition)
    {
        ContactLog? runnerLog = null;
        var volumeLogs = new List<ContactLog>();
        Load(s =>
        {
            // Thick and thin volumes, the thin ones far thinner than a step's travel at 15 units/s (0.3).
            var depths = new[] { 1f, 0.05f, 0.3f, 0.05f, 2f, 0.05f };
            for (var i = 0; i < depths.Length; i++)
            {
                // Centres run from 3.13 to 18.48, and neighbouring volumes are more than 2 units
                // apart. The runner therefore leaves one well before it reaches the next, which
                // makes the strict enter, exit order below valid.
                volumeLogs.Add(Volume(s, "v" + i, 3.13f + (i * 3.07f), depths[i]).AddComponent<ContactLog>());
            }

            // A tiny runner, so the thin volumes slip between two poses unless the move is swept.
            runnerLog = KinematicRunner(s, speed, radius: 0.05f, height: 0.1f, useMovePosition).Log;
        });

        // Every speed covers 24 units, which carries the runner past the last volume's end near
        // 18.5.
        _fx.Host.RunSeconds(24f / speed);

        var expected = new List<string>();
        // The 6 must match the number of depths above.
        for (var i = 0; i < 6; i++)
        {
            expected.Add("enter:v" + i);
            expected.Add("exit:v" + i);
        }

        Assert.Equal(expected, runnerLog!.Events);
        foreach (var log in volumeLogs)
        {
            Assert.Equal(["enter:runner", "exit:runner"], log.Events);
        }
    }

    [Fact]
    public void A_kinematic_runner_stops_on_a_solid_static_as_a_collision()
    {
        ContactLog? log = null;
        Runner? runner = null;
        Load(s =>
        {
            // The door's front face is at 3.9 and the capsule's radius is 0.5, so they touch when
            // the runner is near z 3.4, about a third of a second in and well within the time
            // limit.
            Volume(s, "door", 4f, 0.2f, trigger: false);
            var r = KinematicRunner(s, 10f);
            log = r.Log;
            runner = r.Go.GetComponent<Runner>();
        });

        _fx.Host.RunUntil(() => log!.Events.Count > 0, 2f);
        Assert.Equal(["hit:door"], log!.Events);
        // Stopped while still touching the door, the runner must get neither a second hit nor a
        // part: a contact that lasts is told once.
        runner!.Speed = 0f;
        _fx.Host.RunSeconds(0.5f);
        Assert.Equal(["hit:door"], log.Events);
    }

    [Fact]
    public void Kinematic_runners_meet_each_others_triggers()
    {
        ContactLog? left = null;
        Load(s =>
        {
            var a = KinematicRunner(s, 10f);
            left = a.Log;
            var rival = new GameObject("rival", s);
            rival.Transform.Position = new Vector3(0f, 1f, 5f);
            var body = rival.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            // The zone has no body of its own. It hangs under the rival, whose kinematic body is
            // on the parent.
            var zone = new GameObject("rivalZone", rival.Transform);
            zone.Transform.LocalPosition = Vector3.Zero;
            zone.AddComponent<SphereCollider>().IsTrigger = true;
        });

        // At 10 units a second the runner covers 12 units, going right through the rival's zone at
        // z 5 and out again.
        _fx.Host.RunSeconds(1.2f);
        Assert.Equal(["enter:rivalZone", "exit:rivalZone"], left!.Events);
    }

    [Fact]
    public void Switching_off_gives_exits_to_both_sides_and_back_on_gives_a_fresh_enter()
    {
        ContactLog? runnerLog = null;
        ContactLog? zoneLog = null;
        GameObject? zone = null;
        Load(s =>
        {
            // The zone spans z -2 to 2 around the runner's start, so the runner is inside from the
            // first step and each later event comes from switching, not from movement.
            zone = Volume(s, "zone", 0f, 4f);
            zoneLog = zone.AddComponent<ContactLog>();
            runnerLog = KinematicRunner(s, 0f).Log;
        });

        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:zone"], runnerLog!.Events);

        // Deactivating the object.
        zone!.SetActive(false);
        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:zone", "exit:zone"], runnerLog.Events);
        // The zone's own log hears the exit even though its object is inactive by then.
        Assert.Equal(["enter:runner", "exit:runner"], zoneLog!.Events);
        zone.SetActive(true);
        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:zone", "exit:zone", "enter:zone"], runnerLog.Events);

        // Disabling the collider component.
        zone.GetComponent<BoxCollider>()!.Enabled = false;
        _fx.Host.RunFrames(3);
        zone.GetComponent<BoxCollider>()!.Enabled = true;
        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:zone", "exit:zone", "enter:zone", "exit:zone", "enter:zone"], runnerLog.Events);

        // Destroying the object.
        _fx.Host.Destroy(zone);
        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:zone", "exit:zone", "enter:zone", "exit:zone", "enter:zone", "exit:zone"], runnerLog.Events);
    }

    [Fact]
    public void Volumes_that_come_and_go_beside_a_runner_each_get_their_own_enter_and_exit()
    {
        ContactLog? runnerLog = null;
        Scene? scene = null;
        scene = Load(s => runnerLog = KinematicRunner(s, 0f).Log);
        _fx.Host.RunFrames(2);

        // Half the volumes go in the very frame the next one comes: the one that left must still hear its exit
        // while a later collider takes over the bookkeeping it leaves.
        var expected = new List<string>();
        var logs = new List<ContactLog>();
        // Compares by reference, so the set counts distinct entry objects whatever equality they
        // define.
        var entries = new HashSet<object>(ReferenceEqualityComparer.Instance);
        GameObject? previous = null;
        for (var i = 0; i < 8; i++)
        {
            if (previous != null)
            {
                _fx.Host.Destroy(previous);
            }

            var volume = Volume(scene!, "v" + i, 0f, 2f);
            logs.Add(volume.AddComponent<ContactLog>());
            entries.Add(volume.GetComponent<BoxCollider>()!.Entry!);
            _fx.Host.RunFrames(3);
            // Even volumes stay until the next one is made, while odd ones are destroyed here and
            // get frames of their own. The last index, 7, is odd, so no volume is left at the end
            // and all eight exits are due.
            if (i % 2 == 1)
            {
                _fx.Host.Destroy(volume);
                _fx.Host.RunFrames(3);
                previous = null;
            }
            else
            {
                previous = volume;
            }

            expected.Add("enter:v" + i);
            expected.Add("exit:v" + i);
        }

        // Sorted per volume: a volume coming in the frame another goes may be told first.
        Assert.Equal(expected.Order(StringComparer.Ordinal), runnerLog!.Events.Order(StringComparer.Ordinal));
        // A destroyed volume hears nothing more: none of them is told of another's exit.
        Assert.All(logs, l => Assert.Equal(["enter:runner"], l.Events));
        // Eight volumes with fewer than eight distinct entries means at least one entry served
        // twice.
        Assert.True(entries.Count < 8, "entries of volumes gone were not taken up again");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_volume_that_grows_over_or_shrinks_off_a_still_runner_gives_its_enter_and_exit(bool byScale)
    {
        ContactLog? runnerLog = null;
        GameObject? zone = null;
        Load(s =>
        {
            // At first the zone spans 2.5 to 3.5 and the resting capsule reaches only to 0.5, so
            // they are apart.
            zone = Volume(s, "zone", 3f, 1f);
            runnerLog = KinematicRunner(s, 0f).Log;
        });
        var box = zone!.GetComponent<BoxCollider>()!;

        _fx.Host.RunFrames(3);
        Assert.Empty(runnerLog!.Events);
        // Either way the depth becomes 8 around z 3, spanning -1 to 7 and covering the runner.
        // Only the source of the change differs: the transform's scale or the collider's size.
        if (byScale)
        {
            zone.Transform.LocalScale = new Vector3(1f, 1f, 8f);
        }
        else
        {
            box.Size = new Vector3(4f, 2f, 8f);
        }

        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:zone"], runnerLog.Events);
        if (byScale)
        {
            zone.Transform.LocalScale = Vector3.One;
        }
        else
        {
            box.Size = new Vector3(4f, 2f, 1f);
        }

        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:zone", "exit:zone"], runnerLog.Events);
    }

    [Fact]
    public void An_ignored_pair_gives_nothing_and_a_component_without_handlers_is_left_alone()
    {
        ContactLog? runnerLog = null;
        Load(s =>
        {
            var ignored = Volume(s, "ignored", 2f, 1f);
            Volume(s, "plain", 5f, 1f).AddComponent<Runner>(); // no handler interfaces, speed 0
            var r = KinematicRunner(s, 10f);
            runnerLog = r.Log;
            // Set while the scene is being built, so the pair is ignored before the first step
            // could report it.
            s.Host.Physics.IgnoreCollision(r.Go.GetComponent<CapsuleCollider>()!, ignored.GetComponent<BoxCollider>()!);
        });

        // Ten units take the runner through both volumes, so silence about the first is due to the
        // ignored pair and not to distance.
        _fx.Host.RunSeconds(1f);
        Assert.Equal(["enter:plain", "exit:plain"], runnerLog!.Events);
        Assert.DoesNotContain(_fx.Host.Log.Recent, l => l.Level == Logging.LogLevel.Error);
    }

    [Fact]
    public void A_handler_added_while_inside_a_volume_hears_its_enter_and_then_its_exit()
    {
        // Nobody listened while the runner went in, so nothing was kept; once it moves, the newcomer hears the
        // whole contact rather than an exit alone.
        GameObject? runner = null;
        Load(s =>
        {
            // The volume spans z 1 to 5, so the runner is inside both at 3 and at 3.5.
            Volume(s, "long", 3f, 4f);
            runner = new GameObject("runner", s);
            runner.Transform.Position = new Vector3(0f, 1f, 3f);
            var body = runner.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            runner.AddComponent<CapsuleCollider>();
        });

        _fx.Host.RunFrames(5);
        var log = runner!.AddComponent<ContactLog>();
        _fx.Host.RunFrames(3);
        // Adding the handler alone gives nothing while the runner rests.
        Assert.Empty(log.Events);

        // This short move stays inside the volume, so the enter comes from the pair being looked
        // at again, not from crossing a face.
        runner.Transform.Position = new Vector3(0f, 1f, 3.5f);
        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:long"], log.Events);

        runner.Transform.Position = new Vector3(0f, 1f, 20f);
        _fx.Host.RunFrames(3);
        Assert.Equal(["enter:long", "exit:long"], log.Events);
    }

    [Fact]
    public void An_ignored_pair_switched_back_on_meets_again_without_moving()
    {
        GameObject? zone = null;
        GameObject? runner = null;
        ContactLog? log = null;
        Load(s =>
        {
            zone = Volume(s, "zone", 0f, 4f);
            (runner, log) = KinematicRunner(s, 0f);
        });
        var a = runner!.GetComponent<CapsuleCollider>()!;
        var b = zone!.GetComponent<BoxCollider>()!;

        _fx.Host.RunFrames(3);
        // Ignoring a pair that is already in contact ends the contact, which accounts for the exit
        // in the expected list.
        _fx.Host.Physics.IgnoreCollision(a, b);
        _fx.Host.RunFrames(3);
        // Neither side moves after this, so the second enter has to come from lifting the ignore
        // itself.
        _fx.Host.Physics.IgnoreCollision(a, b, ignore: false);
        _fx.Host.RunFrames(3);

        Assert.Equal(["enter:zone", "exit:zone", "enter:zone"], log!.Events);
    }

    [Fact]
    public void Ignored_pairs_go_with_their_colliders_so_reloading_a_scene_keeps_their_number_flat()
    {
        // One host loads the same scene again and again, as a player's session does race after race.
        _fx.Host.Scenes.Register("S", s =>
        {
            var runner = KinematicRunner(s, 10f);
            var zone = Volume(s, "zone", 2f, 1f);
            s.Host.Physics.IgnoreCollision(runner.Go.GetComponent<CapsuleCollider>()!, zone.GetComponent<BoxCollider>()!);
        });

        for (var i = 0; i < 5; i++)
        {
            _fx.Host.Scenes.LoadScene("S");
            _fx.Host.RunFrames(2);
            // Each load makes new colliders and ignores one new pair. If old pairs stayed, the
            // count would be 2 on the second round and 5 on the last.
            Assert.Equal(1, _fx.Host.Physics.IgnoredPairCount);
        }
    }

    [Fact]
    public void Time_scale_zero_steps_nothing()
    {
        ContactLog? log = null;
        Load(s =>
        {
            Volume(s, "zone", 2f, 1f);
            log = KinematicRunner(s, 10f).Log;
        });

        // Set after the load and before any frame runs. At normal scale the runner would cover 10
        // units in that second and pass the zone at z 2, so an empty log shows that it never
        // moved.
        _fx.Host.Time.TimeScale = 0f;
        _fx.Host.RunSeconds(1f);
        Assert.Empty(log!.Events);
    }
}
