using ZekBall.Platform.Physics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Common;

/// <summary>
/// Relays the contacts of its object's collider as four events. The runner, every ball and every rival carry
/// one; their contact logic subscribes to it. A contact with no subscriber does nothing.
/// </summary>
public sealed class CollisionCatcher : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>The object's collider started overlapping a trigger volume (the other collider).</summary>
    public event Action<Collider>? TriggerEnterEvent;

    /// <summary>It stopped overlapping it.</summary>
    public event Action<Collider>? TriggerExitEvent;

    /// <summary>A physical contact began.</summary>
    public event Action<Collision>? CollisionEnterEvent;

    /// <summary>A physical contact ended.</summary>
    public event Action<Collision>? CollisionExitEvent;

    /// <summary>Drops every subscriber: a pooled ball comes back with none.</summary>
    public void ClearHandlers()
    {
        TriggerEnterEvent = null;
        TriggerExitEvent = null;
        CollisionEnterEvent = null;
        CollisionExitEvent = null;
    }

    public void OnTriggerEnter(Collider other) => TriggerEnterEvent?.Invoke(other);

    public void OnTriggerExit(Collider other) => TriggerExitEvent?.Invoke(other);

    public void OnCollisionEnter(Collision collision) => CollisionEnterEvent?.Invoke(collision);

    public void OnCollisionExit(Collision collision) => CollisionExitEvent?.Invoke(collision);
}
