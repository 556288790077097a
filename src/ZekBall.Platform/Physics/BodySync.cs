using System.Numerics;
using Jitter2.LinearMath;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Bodies between the scene and the engine: before a step, what code did to a body (moves, velocities, forces)
/// goes into its engine body; after it, the engine's poses and velocities come back to the transforms.
/// </summary>
internal sealed class BodySync
{
    /// <summary>A kinematic body moved further than this in one step is teleported, not swept.</summary>
    private const float TeleportDistance = 5f;

    private readonly List<Rigidbody> _bodies = [];

    // Each body's transform beside it, read on every step without going through its game object.
    private Transform[] _transforms = new Transform[64];

    public int Count => _bodies.Count;

    /// <summary>The last step in which some body was teleported.</summary>
    public long LastTeleportStep { get; private set; } = -1;

    public Rigidbody this[int index] => _bodies[index];

    public void Add(Rigidbody body)
    {
        body.BodyIndex = _bodies.Count;
        if (_transforms.Length == _bodies.Count)
        {
            Array.Resize(ref _transforms, _transforms.Length * 2);
        }

        _transforms[_bodies.Count] = body.Transform;
        _bodies.Add(body);
    }

    /// <summary>Takes a body out in constant time; the last one fills its place.</summary>
    public void Remove(Rigidbody body)
    {
        var i = body.BodyIndex;
        if (i < 0 || i >= _bodies.Count || _bodies[i] != body)
        {
            return;
        }

        var lastIndex = _bodies.Count - 1;
        var last = _bodies[lastIndex];
        _bodies[i] = last;
        _transforms[i] = _transforms[lastIndex];
        _transforms[lastIndex] = null!;
        last.BodyIndex = i;
        _bodies.RemoveAt(lastIndex);
        body.BodyIndex = -1;
    }

    public void Drive(float dt, long step)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var jb = body.JBody;
            if (jb == null)
            {
                continue;
            }

            var t = _transforms[i];
            var version = t.WorldVersion;
            var movedByCode = version != body.LastWorldVersion;
            if (movedByCode)
            {
                body.LastWorldVersion = version;
                body.LastPosition = t.Position;
                body.LastRotation = t.Rotation;
            }

            if (body.IsKinematic)
            {
                var target = body.HasMovePosition ? body.MoveTargetPosition : body.LastPosition;
                var targetRot = body.HasMoveRotation ? body.MoveTargetRotation : body.LastRotation;
                var current = PhysicsMath.ToV(jb.Position);
                if (Vector3.Distance(current, target) > TeleportDistance)
                {
                    jb.Position = PhysicsMath.ToJ(target);
                    jb.Orientation = PhysicsMath.ToJ(targetRot);
                    body.TeleportStep = step;
                    LastTeleportStep = step;
                    current = target;
                }

                jb.Velocity = PhysicsMath.ToJ((target - current) / dt);
                jb.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.AngularVelocity(PhysicsMath.ToQ(jb.Orientation), targetRot, dt));
                continue;
            }

            if (movedByCode || body.HasMovePosition || body.HasMoveRotation)
            {
                // Placed by code: the engine jumps there, while contacts still sweep a short move.
                var p = body.HasMovePosition ? body.MoveTargetPosition : body.LastPosition;
                var r = body.HasMoveRotation ? body.MoveTargetRotation : body.LastRotation;
                if (Vector3.Distance(PhysicsMath.ToV(jb.Position), p) > TeleportDistance)
                {
                    body.TeleportStep = step;
                    LastTeleportStep = step;
                }

                jb.Position = PhysicsMath.ToJ(p);
                jb.Orientation = PhysicsMath.ToJ(r);
            }

            if (body.VelocityDirty)
            {
                jb.Velocity = PhysicsMath.ToJ(body.StoredVelocity);
                body.VelocityDirty = false;
            }

            if (body.AngularVelocityDirty)
            {
                jb.AngularVelocity = PhysicsMath.ToJ(body.StoredAngularVelocity);
                body.AngularVelocityDirty = false;
            }

            // Most bodies have nothing pending: they skip the sums and the clearing.
            if (!body.HasPending)
            {
                continue;
            }

            if (body.PendingAcceleration != Vector3.Zero)
            {
                jb.Velocity = PhysicsMath.ToJ(PhysicsMath.ToV(jb.Velocity) + (body.PendingAcceleration * dt));
            }

            var angularImpulse = (body.PendingTorque * dt) + body.PendingAngularImpulse;
            if (angularImpulse != Vector3.Zero || body.PendingAngularAcceleration != Vector3.Zero)
            {
                var invInertia = jb.InverseInertia;
                var j = PhysicsMath.ToJ(angularImpulse);
                var dw = PhysicsMath.ToV(JVector.Transform(j, invInertia)) + (body.PendingAngularAcceleration * dt);
                jb.AngularVelocity = PhysicsMath.ToJ(PhysicsMath.ToV(jb.AngularVelocity) + dw);
            }

            body.ClearPending();
        }
    }

    public void ReadBack(long step, ColliderRegistry colliders)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var jb = body.JBody;
            if (jb == null)
            {
                continue;
            }

            var t = _transforms[i];
            if (body.IsKinematic)
            {
                var before = body.LastPosition;
                if (body.HasMovePosition || body.HasMoveRotation)
                {
                    var p = body.HasMovePosition ? body.MoveTargetPosition : body.LastPosition;
                    var r = body.HasMoveRotation ? body.MoveTargetRotation : body.LastRotation;
                    t.SetPositionAndRotation(p, r);
                    body.LastPosition = p;
                    body.LastRotation = r;
                    body.LastWorldVersion = t.WorldVersion;
                }

                body.KinematicVelocity = body.TeleportStep == step ? Vector3.Zero : PhysicsMath.ToV(jb.Velocity);
                body.KinematicAngularVelocity = PhysicsMath.ToV(jb.AngularVelocity);
                if (body.LastPosition == before && !body.HasMoveRotation && body.KinematicVelocity.LengthSquared() < 1e-12f)
                {
                    body.KinematicVelocity = Vector3.Zero;
                }

                body.HasMovePosition = false;
                body.HasMoveRotation = false;
                continue;
            }

            body.HasMovePosition = false;
            body.HasMoveRotation = false;
            // Velocities stay in the engine: a registered body reads them there (they are copied out when it leaves).
            var pos = PhysicsMath.ToV(jb.Position);
            var rot = PhysicsMath.ToQ(jb.Orientation);
            if (pos != body.LastPosition || rot != body.LastRotation)
            {
                // The body's own colliders are read at once rather than through the queue of moved transforms
                // (colliders on its children still go that way).
                var watch = t.Listener as TransformWatch;
                var now = watch is { Queued: false };
                if (now)
                {
                    watch!.Queued = true;
                }

                t.SetWorldPose(pos, rot);
                body.LastPosition = pos;
                body.LastRotation = rot;
                body.LastWorldVersion = t.WorldVersion;
                if (now)
                {
                    watch!.Queued = false;
                    colliders.ReadNow(watch);
                }
            }
        }
    }
}
