/*
 * Spawns, destroys and respawns copies of one template and compares their contacts, flags and
 * identity with those of a new copy. Road sets up two trigger boxes in the path of a shot, and
 * Throw spawns a shot at the origin and sends it along z. ContactLog keeps what each side heard,
 * so a reused copy's record can be held against the record of its first life. The last tests
 * change scenes, to follow waiting and flying copies and the listener on their transforms.
 */
using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Tests.Physics;

namespace ZekBall.Platform.Tests.Core;

/// <summary>
/// Spawning from a pool: a destroyed copy of a template with a reset comes back as the next spawn, switched on
/// again, and from then on meets the world exactly as a new copy would; what was meant for its earlier life (a
/// contact that ended with it, a delayed destroy) does not reach it.
/// </summary>
public sealed class ObjectPoolTests : IDisposable
{
    /// <summary>
    /// Having a Reset is what lets the copies be pooled; a template built the same way without one
    /// has its copies destroyed for good.
    /// </summary>
    private static readonly Prefab Shot = new("Shot", BuildShot) { Reset = ResetShot };

    private readonly HostFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Gravity is off, so a shot flies straight through the middle of both boxes.
    /// </summary>
    private static void BuildShot(GameObject root)
    {
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        root.AddComponent<SphereCollider>().Radius = 0.2f;
        root.AddComponent<ContactLog>();
    }

    /// <summary>
    /// Runs on the way out of the pool, not on the way in: after Destroy the log still holds its
    /// old entries, and it is empty once the copy is spawned again. Velocity is not touched here,
    /// as Throw sets it each time.
    /// </summary>
    private static void ResetShot(GameObject root)
    {
        root.Transform.LocalScale = Vector3.One;
        root.GetComponent<Rigidbody>()!.UseGravity = false;
        root.GetComponent<ContactLog>()!.Events.Clear();
    }

    /// <summary>
    /// Returns the wall's contact log. The boxes are 1 deep along z, so the gate spans 1.5 to 2.5
    /// and the wall 5.5 to 6.5.
    /// </summary>
    private ContactLog Road()
    {
        ContactLog? wall = null;
        _fx.Host.Scenes.Register("Road", s =>
        {
            foreach (var (name, z) in new[] { ("gate", 2f), ("wall", 6f) })
            {
                var go = new GameObject(name, s);
                go.Transform.Position = new Vector3(0f, 0f, z);
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(2f, 2f, 1f);
                box.IsTrigger = true;
                if (name == "wall")
                {
                    wall = go.AddComponent<ContactLog>();
                }
            }
        });
        _fx.Host.Scenes.LoadScene("Road");
        _fx.Host.Tick(0.02f);
        return wall!;
    }

    private GameObject Throw()
    {
        var shot = _fx.Host.Spawn(Shot, Vector3.Zero, Quaternion.Identity);
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 5f);
        return shot;
    }

    [Fact]
    public void A_pooled_copy_meets_the_same_contacts_as_a_new_one_and_hears_nothing_of_its_last_life()
    {
        var wall = Road();
        var first = Throw();
        var log = first.GetComponent<ContactLog>()!;
        // At 5 units a second the shot is near z = 6.5. With its radius of 0.2 it touched the wall
        // at about 5.3 and would leave at about 6.7, so it is still inside.
        _fx.Host.RunSeconds(1.3f);
        var fresh = string.Join(",", log.Events);
        Assert.Equal("enter:gate,exit:gate,enter:wall", fresh);

        // Destroyed inside the wall: the wall hears the exit, the copy (as good as gone) does not.
        first.Transform.LocalScale = new Vector3(3f);
        // Scale and gravity are spoiled on purpose, so that the second flight matches the first
        // only if the reset has undone both.
        first.GetComponent<Rigidbody>()!.UseGravity = true;
        _fx.Host.Destroy(first);
        Assert.True(first.InPool);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, _fx.Host.PooledCount(Shot));
        // The exit reaches the wall in the step after the copy has gone back to the pool.
        _fx.Host.Tick(0.02f);
        Assert.Equal("enter:Shot,exit:Shot", string.Join(",", wall.Events));
        Assert.Equal(fresh, string.Join(",", log.Events));

        var second = Throw();
        Assert.Same(first, second);
        Assert.False(second.InPool);
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        Assert.Empty(log.Events);
        _fx.Host.RunSeconds(1.3f);
        Assert.Equal(fresh, string.Join(",", log.Events));
        Assert.Equal(0, _fx.Host.PooledCount(Shot));
    }

    [Fact]
    public void A_delayed_destroy_meant_for_an_earlier_life_leaves_the_next_one_alone()
    {
        Road();
        var shot = Throw();
        // The first call sets a destroy for later and the second returns the copy now. The
        // respawned copy is the same object, yet the old timer must not touch it when 0.5 s have
        // passed.
        _fx.Host.Destroy(shot, 0.5f);
        _fx.Host.Destroy(shot);
        Assert.Same(shot, Throw());

        _fx.Host.RunSeconds(1f);
        Assert.False(shot.InPool);
        Assert.True(shot.ActiveInHierarchy);

        // Its own delayed destroy still puts it back.
        _fx.Host.Destroy(shot, 0.2f);
        _fx.Host.RunSeconds(0.5f);
        Assert.True(shot.InPool);
    }

    [Fact]
    public void Prewarmed_copies_wait_switched_off_outside_the_world_and_a_template_without_reset_is_never_pooled()
    {
        Road();
        var colliders = _fx.Host.Physics.ColliderCount;
        _fx.Host.Prewarm(Shot, 3);
        // Prewarm fills up to the number asked for and does not add to it, so the second call
        // changes nothing.
        _fx.Host.Prewarm(Shot, 3);
        Assert.Equal(3, _fx.Host.PooledCount(Shot));
        _fx.Host.Tick(0.02f);
        // Copies waiting in the pool are not among the colliders of the physics world; the one
        // thrown below raises the count by exactly one.
        Assert.Equal(colliders, _fx.Host.Physics.ColliderCount);

        var shot = Throw();
        Assert.Equal(2, _fx.Host.PooledCount(Shot));
        _fx.Host.Tick(0.02f);
        Assert.Equal(colliders + 1, _fx.Host.Physics.ColliderCount);

        var plain = new Prefab("Plain", BuildShot);
        _fx.Host.Prewarm(plain, 2);
        var copy = _fx.Host.Spawn(plain, Vector3.Zero, Quaternion.Identity);
        _fx.Host.Destroy(copy);
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, _fx.Host.PooledCount(plain));
        Assert.False(shot.IsDestroyed);
    }

    [Fact]
    public void Waiting_copies_go_with_their_scene_and_the_next_scene_builds_its_own()
    {
        Road();
        _fx.Host.Prewarm(Shot, 2);
        var old = Throw();
        var watch = old.Transform.Listener;
        Assert.NotNull(watch);
        _fx.Host.Destroy(old);
        // One of the two prewarmed copies was thrown and has come back, so two are waiting again.
        Assert.Equal(2, _fx.Host.PooledCount(Shot));
        Assert.Same(watch, old.Transform.Listener);

        _fx.Host.Scenes.Register("Next", _ => { });
        _fx.Host.Scenes.LoadScene("Next");
        _fx.Host.Tick(0.02f);
        Assert.True(old.IsDestroyed);
        Assert.Equal(0, _fx.Host.PooledCount(Shot));

        // The pool was emptied with its scene, so this copy is a new object in the active scene,
        // although it takes over the old copy's listener.
        var fresh = Throw();
        Assert.NotSame(old, fresh);
        Assert.Same(_fx.Host.Scenes.ActiveScene, fresh.Scene);

        // The copy that went with its scene gave its collider's transform watch back: the new copy makes none.
        Assert.Null(old.Transform.Listener);
        Assert.Same(watch, fresh.Transform.Listener);
    }

    [Fact]
    public void A_copy_in_flight_when_its_scene_goes_gives_its_transform_watch_to_the_next_scene_s_copy()
    {
        Road();
        _fx.Host.Prewarm(Shot, 1);
        var flying = Throw();
        _fx.Host.Tick(0.02f);
        var watch = flying.Transform.Listener;
        Assert.NotNull(watch);

        // Moved since the world last read its moved transforms, and gone with its scene before the next read.
        flying.Transform.Position += new Vector3(0f, 0f, 0.1f);
        _fx.Host.Scenes.Register("Next", _ => { });
        _fx.Host.Scenes.LoadScene("Next");
        // Carries out the scene change without a tick, so no physics step comes between the move
        // above and the end of the copy.
        _fx.Host.Scenes.ProcessPending();
        Assert.True(flying.IsDestroyed);
        _fx.Host.Tick(0.02f);

        var fresh = Throw();
        Assert.Same(watch, fresh.Transform.Listener);
    }
}
