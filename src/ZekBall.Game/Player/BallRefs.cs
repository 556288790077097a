using ZekBall.Game.Common;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Player;

/// <summary>
/// The record on every ball object, the player's and the rivals'. The root carries the body, the solid sphere
/// and the mesh; the contact relay sits on a child with a slightly larger trigger sphere, so a rival hit can
/// switch the relay off and let the ball fall away. Flight sequences run on this component and end with the ball.
/// </summary>
public sealed class BallRefs : Component
{
    /// <summary>The ball's dynamic body; gravity starts off.</summary>
    public Rigidbody? body;

    /// <summary>Relays the ball's trigger contacts.</summary>
    public CollisionCatcher? trigger;

    /// <summary>The homing flight of this ball, or none.</summary>
    public Routine followEnemy;

    /// <summary>The body of this ball's flights, set up again by each throw (made with the ball, never per throw).</summary>
    public readonly BallFlight flight = new();

    /// <summary>The ball's solid sphere.</summary>
    public SphereCollider? sphere;

    /// <summary>The ball's mesh; its second material takes the ball's colour.</summary>
    public MeshRenderer? rend;

    /// <summary>The puffs the ball leaves behind in flight; they stop at its first contact.</summary>
    public ParticleEffect? trail;

    /// <summary>The contact handler registered for this ball, so that exactly it can be removed.</summary>
    internal Action<Collider>? contactHandler;

    /// <summary>The contact rules this ball's relay reports to while it is registered.</summary>
    internal BallCollisionLogic? contactLogic;

    /// <summary>This ball's relay handler, made with the ball: a pooled ball thrown again registers the same one.</summary>
    internal readonly Action<Collider> relayEnter;

    public BallRefs() => relayEnter = RelayEnter;

    private void RelayEnter(Collider other) => contactLogic?.BallCollided(other, this);

    /// <summary>The ball still reports its contacts.</summary>
    public bool HasContactHandler => contactHandler != null;
}
