using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>
/// The engine's side of the world: one engine body per body, engine shapes for solid colliders (on their body, or
/// on a static engine body of their own), and the settings of each body. Triggers have no engine shape.
/// </summary>
internal sealed class EngineBinding : IDisposable
{
    private readonly Dictionary<RigidBodyShape, ColliderEntry> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<long> _ignored;
    private readonly IgnoreFilter _filter;
    private readonly INarrowPhaseFilter? _defaultFilter;
    private bool _disposed;

    public EngineBinding(HashSet<long> ignored)
    {
        World = new World { AllowDeactivation = true };

        // The regular solver orders contacts as they are found, which differs from run to run.
        World.SolveMode = SolveMode.Deterministic;
        _ignored = ignored;
        _defaultFilter = World.NarrowPhaseFilter;
        _filter = new IgnoreFilter(ignored, _shapeOwners, _defaultFilter);
    }

    public World World { get; }

    /// <summary>
    /// The set of ignored pairs changed: the engine asks the filter about every pair it meets, so the filter is in
    /// place only while some pair is ignored (the engine's own filter serves alone otherwise).
    /// </summary>
    public void IgnoredChanged()
    {
        if (_disposed)
        {
            return;
        }

        var any = _ignored.Count != 0;
        World.BroadPhaseFilter = any ? _filter : null;
        World.NarrowPhaseFilter = any ? _filter : _defaultFilter;
    }

    /// <summary>The time step the drag of bodies is scaled to.</summary>
    public float LastDt { get; set; } = 0.02f;

    public JBody CreateBody(Rigidbody body)
    {
        var jb = World.CreateRigidBody();
        jb.Tag = body;
        jb.Position = PhysicsMath.ToJ(body.LastPosition);
        jb.Orientation = PhysicsMath.ToJ(body.LastRotation);
        return jb;
    }

    public void RemoveBody(JBody jb)
    {
        if (!_disposed)
        {
            World.Remove(jb);
        }
    }

    /// <summary>The body is going: its colliders' shapes go with its engine body.</summary>
    public void Forget(ColliderEntry e)
    {
        if (e.EngineShape != null)
        {
            _shapeOwners.Remove(e.EngineShape);
        }

        e.EngineShape = null;
    }

    /// <summary>Gives a solid collider its engine shape at its pose (on its body, or on a static body of its own).</summary>
    public void Bind(ColliderEntry e)
    {
        if (e.IsTrigger)
        {
            return;
        }

        var body = e.Body;
        if (body?.JBody != null)
        {
            var inv = Quaternion.Inverse(body.LastRotation);
            var relPos = Vector3.Transform(e.Position - body.LastPosition, inv);
            var relRot = Quaternion.Normalize(inv * e.Rotation);
            if (Vector3.DistanceSquared(relPos, Vector3.Zero) < 1e-12f)
            {
                relPos = Vector3.Zero;
            }

            if (MathF.Abs(relRot.W) > 0.999999f)
            {
                relRot = Quaternion.Identity;
            }

            e.EngineShape = EngineShapes.Create(e.Shape, relPos, relRot);
            _shapeOwners[e.EngineShape] = e;
            body.JBody.AddShape(e.EngineShape, MassInertiaUpdateMode.Preserve);
            body.PropertiesDirty = true;
        }
        else
        {
            var sb = World.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            e.EngineShape = EngineShapes.Create(e.Shape, Vector3.Zero, Quaternion.Identity);
            _shapeOwners[e.EngineShape] = e;
            sb.AddShape(e.EngineShape, MassInertiaUpdateMode.Preserve);
            sb.Position = PhysicsMath.ToJ(e.Position);
            sb.Orientation = PhysicsMath.ToJ(e.Rotation);
            e.StaticBody = sb;
        }
    }

    public void Unbind(ColliderEntry e)
    {
        if (_disposed)
        {
            return;
        }

        if (e.EngineShape != null)
        {
            _shapeOwners.Remove(e.EngineShape);
        }

        if (e.StaticBody != null)
        {
            World.Remove(e.StaticBody);
            e.StaticBody = null;
        }
        else if (e.EngineShape?.RigidBody is { } owner && e.Body?.JBody == owner)
        {
            owner.RemoveShape(e.EngineShape, MassInertiaUpdateMode.Preserve);
            e.Body.PropertiesDirty = true;
        }

        e.EngineShape = null;
    }

    /// <summary>A static collider's engine body follows the collider's pose.</summary>
    public static void Place(ColliderEntry e)
    {
        if (e.StaticBody != null)
        {
            e.StaticBody.Position = PhysicsMath.ToJ(e.Position);
            e.StaticBody.Orientation = PhysicsMath.ToJ(e.Rotation);
        }
    }

    /// <summary>Mass, gravity, drag and kinematic state of a body into the engine.</summary>
    public void SetBodyProperties(Rigidbody body, JBody jb)
    {
        var motion = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != motion)
        {
            jb.MotionType = motion;
        }

        jb.AffectedByGravity = body.UseGravity;
        jb.SetMassInertia(body.Mass);
        jb.AllowedMotion = body.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        var linear = body.Drag * LastDt;
        var angular = body.AngularDrag * LastDt;
        jb.Damping = (linear / (1f + linear), angular / (1f + angular));
        if (body.IsKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
    }

    public void Step(float dt) => World.Step(dt, false);

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            World.Dispose();
        }
    }
}
