using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Physics;

/// <summary>Records every contact event its object receives, as "enter:Name" / "exit:Name" lines.</summary>
public sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler
{
    public List<string> Events { get; } = [];

    /// <summary>The solid contacts that began, as their records said at the time (the world fills its records anew later).</summary>
    public List<(Vector3 Point, Vector3 Normal, Vector3 RelativeVelocity)> Collisions { get; } = [];

    public void OnTriggerEnter(Collider other) => Events.Add("enter:" + other.Name);

    public void OnTriggerExit(Collider other) => Events.Add("exit:" + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit:" + collision.GameObject.Name);
        Collisions.Add((collision.Point, collision.Normal, collision.RelativeVelocity));
    }

    public void OnCollisionExit(Collision collision) => Events.Add("part:" + collision.GameObject.Name);
}
