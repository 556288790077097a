/*
 * Checks that CollisionCatcher passes the contacts of its own object on to event subscribers. The
 * constructor builds the same scene for each test: a ball falls through a trigger box and lands on
 * a floor. A test then subscribes, runs the physics past both contacts and switches the floor off
 * to end the last one, so subscriptions must be in place before the host runs.
 */
using System.Numerics;
using ZekBall.Game.Common;
using ZekBall.Platform.Logging;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Common;

public sealed class CollisionCatcherTests : IDisposable
{
    private readonly SceneHost _sh = new();
    private GameObject _floor = null!;
    private CollisionCatcher _catcher = null!;

    public CollisionCatcherTests()
    {
        // A ball drops through a trigger volume onto a floor.
        _sh.Load("Drop", s =>
        {
            _floor = new GameObject("Floor", s);
            // The box is 1 high and centred at -0.5, which puts its top face at height 0.
            _floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            _floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);

            var zone = new GameObject("Zone", s);
            // The zone reaches from 2.5 to 3.5, so a ball of radius 0.5 starting at 6 is clear of
            // it at first and has left it again before it touches the floor.
            zone.Transform.Position = new Vector3(0f, 3f, 0f);
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(4f, 1f, 4f);
            trigger.IsTrigger = true;

            var ball = new GameObject("Ball", s);
            ball.Transform.Position = new Vector3(0f, 6f, 0f);
            ball.AddComponent<Rigidbody>();
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            _catcher = ball.AddComponent<CollisionCatcher>();
        });
    }

    public void Dispose() => _sh.Dispose();

    [Fact]
    public void Contacts_are_relayed_to_subscribers_in_order()
    {
        var seen = new List<string>();
        _catcher.TriggerEnterEvent += c => seen.Add("trigger enter " + c.Name);
        _catcher.TriggerExitEvent += c => seen.Add("trigger exit " + c.Name);
        _catcher.CollisionEnterEvent += c => seen.Add("collision enter " + c.GameObject.Name);
        _catcher.CollisionExitEvent += c => seen.Add("collision exit " + c.GameObject.Name);

        // Two seconds cover the fall of the ball's centre from 6 to its resting height of 0.5.
        _sh.Host.RunSeconds(2f);
        // Switching the floor off ends the contact without moving the ball, which brings the
        // collision exit.
        _floor.SetActive(false);
        _sh.Host.RunFrames(2);

        Assert.Equal(
            new[] { "trigger enter Zone", "trigger exit Zone", "collision enter Floor", "collision exit Floor" },
            seen);
    }

    [Fact]
    public void A_relay_with_no_subscriber_ignores_contacts()
    {
        var count = 0;
        // A named local function lets the same handler be removed again; two separate lambdas
        // would not match.
        void Handler(Collider c) => count++;
        _catcher.TriggerEnterEvent += Handler;
        _catcher.TriggerEnterEvent -= Handler;

        _sh.Host.RunSeconds(2f);
        _floor.SetActive(false);
        _sh.Host.RunSeconds(1f);

        Assert.Equal(0, count);
        Assert.DoesNotContain(_sh.Host.Log.Recent, l => l.Level >= LogLevel.Warning);
        // Shows that the ball really moved through the scene, so a count of 0 is not the result of
        // physics standing still.
        Assert.True(_catcher.Transform.Position.Y < 0f, "the ball fell on after the floor went");
    }
}
