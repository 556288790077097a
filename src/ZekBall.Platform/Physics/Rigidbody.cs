using System.Numerics;
using ZekBall.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>
/// A simulated body. Dynamic bodies move by forces, gravity and contacts and write their pose into the
/// transform after each step; kinematic bodies move only by code (<see cref="MovePosition"/>,
/// <see cref="MoveRotation"/> or writing the transform) and sweep to their new pose during the step.
/// Colliders on this object and its children (without a body of their own) belong to it.
/// </summary>
public sealed class Rigidbody : Component
{
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal JBody? JBody { get; set; }

    internal bool Registered { get; set; }

    /// <summary>The transform's world version as the world last saw or wrote it.</summary>
    internal int LastWorldVersion { get; set; } = int.MinValue;

    /// <summary>Place in the world's list of bodies.</summary>
    internal int BodyIndex { get; set; } = -1;

    internal Vector3 LastPosition { get; set; }

    internal Quaternion LastRotation { get; set; } = Quaternion.Identity;

    internal bool PropertiesDirty { get; set; } = true;

    internal bool VelocityDirty { get; set; }

    internal bool AngularVelocityDirty { get; set; }

    internal bool HasMovePosition { get; set; }

    internal bool HasMoveRotation { get; set; }

    internal Vector3 MoveTargetPosition { get; set; }

    internal Quaternion MoveTargetRotation { get; set; } = Quaternion.Identity;

    /// <summary>Velocity change per second from forces and accelerations, applied in the next step.</summary>
    internal Vector3 PendingAcceleration { get; set; }

    /// <summary>Torque (Force mode) to apply over the next step.</summary>
    internal Vector3 PendingTorque { get; set; }

    /// <summary>Angular impulse to apply at the next step.</summary>
    internal Vector3 PendingAngularImpulse { get; set; }

    /// <summary>Angular velocity change per second from angular accelerations.</summary>
    internal Vector3 PendingAngularAcceleration { get; set; }

    /// <summary>Something waits in the pending sums above (most bodies have nothing, and the step skips them).</summary>
    internal bool HasPending { get; private set; }

    /// <summary>The step in which the world last teleported this body (no sweep for its colliders then).</summary>
    internal long TeleportStep { get; set; } = -1;

    /// <summary>The motion of a kinematic body over its last step.</summary>
    internal Vector3 KinematicVelocity { get; set; }

    internal Vector3 KinematicAngularVelocity { get; set; }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            // Either way the body starts from rest: a kinematic body's drive speed is not a velocity to keep.
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            VelocityDirty = !value;
            AngularVelocityDirty = !value;
            KinematicVelocity = Vector3.Zero;
            KinematicAngularVelocity = Vector3.Zero;
            ClearPending();
            PropertiesDirty = true;

            // Switching kinds is a fresh start from where the transform is now.
            LastWorldVersion = int.MinValue;
            if (Registered)
            {
                Host.Physics.ApplyBodyProperties(this);
            }
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity != value)
            {
                _useGravity = value;
                MarkProperties();
            }
        }
    }

    /// <summary>Mass in kilograms; values at or below zero are kept at a tiny positive mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            var m = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            if (_mass != m)
            {
                _mass = m;
                MarkProperties();
            }
        }
    }

    public float Drag
    {
        get => _drag;
        set
        {
            var d = MathF.Max(0f, value);
            if (_drag != d)
            {
                _drag = d;
                MarkProperties();
            }
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            var d = MathF.Max(0f, value);
            if (_angularDrag != d)
            {
                _angularDrag = d;
                MarkProperties();
            }
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation != value)
            {
                _freezeRotation = value;
                if (value)
                {
                    _angularVelocity = Vector3.Zero;
                    AngularVelocityDirty = true;
                }

                MarkProperties();
            }
        }
    }

    /// <summary>World velocity. A kinematic body reports how fast it moved in the last step; setting it has no effect there.</summary>
    public Vector3 Velocity
    {
        get
        {
            if (_isKinematic)
            {
                return KinematicVelocity;
            }

            return VelocityDirty || JBody == null ? _velocity : PhysicsMath.ToV(JBody.Velocity);
        }
        set
        {
            if (_isKinematic || !float.IsFinite(value.X + value.Y + value.Z))
            {
                return;
            }

            _velocity = value;
            VelocityDirty = true;
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            if (_isKinematic)
            {
                return KinematicAngularVelocity;
            }

            return AngularVelocityDirty || JBody == null ? _angularVelocity : PhysicsMath.ToV(JBody.AngularVelocity);
        }
        set
        {
            if (_isKinematic || _freezeRotation || !float.IsFinite(value.X + value.Y + value.Z))
            {
                return;
            }

            _angularVelocity = value;
            AngularVelocityDirty = true;
        }
    }

    /// <summary>Pushes a dynamic body; kinematic bodies are moved only by code and ignore it.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !float.IsFinite(force.X + force.Y + force.Z))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / _mass;
                HasPending = true;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                HasPending = true;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            default:
                Velocity += force;
                break;
        }
    }

    /// <summary>Turns a dynamic body; applied at the next step through its inertia (VelocityChange at once).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || _freezeRotation || !float.IsFinite(torque.X + torque.Y + torque.Z))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                PendingTorque += torque;
                HasPending = true;
                break;
            case ForceMode.Impulse:
                PendingAngularImpulse += torque;
                HasPending = true;
                break;
            case ForceMode.Acceleration:
                PendingAngularAcceleration += torque;
                HasPending = true;
                break;
            default:
                AngularVelocity += torque;
                break;
        }
    }

    /// <summary>Moves the body to a world position in the next step (a kinematic body sweeps there).</summary>
    public void MovePosition(Vector3 position)
    {
        MoveTargetPosition = position;
        HasMovePosition = true;
    }

    /// <summary>Turns the body to a world rotation in the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveTargetRotation = Quaternion.Normalize(rotation);
        HasMoveRotation = true;
    }

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void ClearPending()
    {
        PendingAcceleration = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        PendingAngularImpulse = Vector3.Zero;
        PendingAngularAcceleration = Vector3.Zero;
        HasPending = false;
    }

    /// <summary>A pooled copy went back: it comes out again at rest, with nothing pending, as a new body would.</summary>
    internal void ResetMotion()
    {
        ClearPending();
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        VelocityDirty = false;
        AngularVelocityDirty = false;
        KinematicVelocity = Vector3.Zero;
        KinematicAngularVelocity = Vector3.Zero;
        HasMovePosition = false;
        HasMoveRotation = false;
    }

    /// <summary>Keeps the component's copy in step with the engine after a step.</summary>
    internal void SyncFromEngine(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    private void MarkProperties()
    {
        PropertiesDirty = true;
        if (Registered)
        {
            Host.Physics.ApplyBodyProperties(this);
        }
    }

    protected internal override void OnEnable() => Host.Physics.RegisterBody(this);

    protected internal override void OnDisable() => Host.Physics.UnregisterBody(this);
}
