using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ZekBall.Platform.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>
/// The engine's side of the world: one engine body per body, engine shapes for solid colliders (on their body, or
/// on a static engine body of their own), and the settings of each body. Triggers have no engine shape.
/// </summary>
internal sealed class EngineBinding : IDisposable
{
    private readonly Dictionary<RigidBodyShape, ColliderEntry> _shapeOwners = new(ReferenceEqualityComparer.Instance);

    // Engine bodies and shapes let go of, for the next ones: a thrown ball or a shard that falls mid-race then costs the
    // engine nothing new. A parked body stays in the world without shapes, so it meets nothing; a shape is handed out
    // again only for the very same size and place on its body. Room for as many as are ever kept, so that parking
    // a race's shards and balls never grows them.
    private readonly Stack<JBody> _parkedMoving = new(MaxParked);
    private readonly Stack<JBody> _parkedStatic = new(MaxParked);

    // Parked since the last step: the engine puts a body to sleep only when it next steps, so a body woken before
    // then would fall asleep for good. They are handed out once a step has passed.
    private readonly List<JBody> _justParked = new(MaxParked);
    // Sized for the spare shapes and those in use, so they do not grow in the middle of a race.
    private readonly Dictionary<RigidBodyShape, ShapeKey> _shapeKeys = new(MaxSpareShapes + 1024, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ShapeKey, SpareShapes> _spareShapes = new(MaxSpareShapes);
    private readonly List<ShapeKey> _coldKeys = new(MaxSpareShapes);
    private const int MaxParked = 4096;
    private const int SpareStatics = 32;
    private const int MaxSpareShapes = 1024;
    private int _spareCount;
    private readonly HashSet<long> _ignored;
    private readonly IgnoreFilter _filter;
    private readonly INarrowPhaseFilter? _defaultFilter;
    private readonly GameLog? _log;
    private bool _disposed;

    public EngineBinding(HashSet<long> ignored, GameLog? log = null)
    {
        _log = log;
        World = new World { AllowDeactivation = true };

        // The regular solver orders contacts as they are found, which differs from run to run.
        World.SolveMode = SolveMode.Deterministic;

        // Before any body of a scene, so the world's own collections never grow while a race runs.
        EngineWarmUp.Grow(World);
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
        var jb = TakeBody(moving: true);
        jb.Tag = body;
        jb.Position = PhysicsMath.ToJ(body.LastPosition);
        jb.Orientation = PhysicsMath.ToJ(body.LastRotation);
        return jb;
    }

    public void RemoveBody(JBody jb)
    {
        if (!_disposed)
        {
            Park(jb);
        }
    }

    /// <summary>A parked body woken, at rest (a moving one keeps the motion type it had; its settings follow).</summary>
    private JBody TakeBody(bool moving)
    {
        if (!(moving ? _parkedMoving : _parkedStatic).TryPop(out var jb))
        {
            // None left: a scene with more statics than any before is binding them. Spares made along serve the
            // statics a race switches on later (a block raised mid-race), which would otherwise each make a body then.
            if (!moving)
            {
                for (var i = 0; i < SpareStatics; i++)
                {
                    _parkedStatic.Push(MakeBody(moving: false));
                }
            }

            return MakeBody(moving);
        }

        if (moving)
        {
            jb.AffectedByGravity = true;
            jb.SetActivationState(true);
        }

        return jb;
    }

    private JBody MakeBody(bool moving)
    {
        var made = World.CreateRigidBody();
        if (!moving)
        {
            made.MotionType = MotionType.Static;
        }

        EngineRoom.Make(made, moving, _log);
        return made;
    }

    // Without shapes the body meets nothing; a moving one is stilled (and falls asleep as any body at rest does) and
    // keeps its motion type: putting it to sleep by hand, or making it static, leaves a sleep pending that would
    // outlast its waking.
    private void Park(JBody jb, bool keepShapes = true)
    {
        var moving = jb.MotionType != MotionType.Static;
        var keep = (moving ? _parkedMoving : _parkedStatic).Count + _justParked.Count < MaxParked;
        var shapes = jb.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            _shapeOwners.Remove(shape);
            Spare(shape, keep && keepShapes);
        }

        if (!keep)
        {
            World.Remove(jb);
            return;
        }

        // One at a time, last first: clearing them all at once builds a set of their ids.
        for (var i = jb.Shapes.Count - 1; i >= 0; i--)
        {
            jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
        }

        if (moving)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            jb.AffectedByGravity = false;
        }

        jb.Tag = null;
        _justParked.Add(jb);
    }

    private void ForgetColdSpares()
    {
        _coldKeys.Clear();
        foreach (var (key, spare) in _spareShapes)
        {
            if (spare.Asked)
            {
                spare.Asked = false;
                continue;
            }

            while (spare.Shapes.TryPop(out var shape))
            {
                _shapeKeys.Remove(shape);
                _spareCount--;
            }

            _coldKeys.Add(key);
        }

        for (var i = 0; i < _coldKeys.Count; i++)
        {
            _spareShapes.Remove(_coldKeys[i]);
        }

        _coldKeys.Clear();

        // Sizes asked for alone fill it: every spare goes.
        if (_spareCount >= MaxSpareShapes)
        {
            foreach (var spare in _spareShapes.Values)
            {
                while (spare.Shapes.TryPop(out var shape))
                {
                    _shapeKeys.Remove(shape);
                }
            }

            _spareShapes.Clear();
            _spareCount = 0;
        }
    }

    private RigidBodyShape TakeShape(in ConvexShape shape, Vector3 relPosition, Quaternion relRotation)
    {
        var key = new ShapeKey(shape.Kind, shape.Offset, shape.HalfExtents, shape.Radius, shape.HalfSegment, shape.Axis, relPosition, relRotation);
        if (_spareShapes.TryGetValue(key, out var spare))
        {
            spare.Asked = true;
            if (spare.Shapes.TryPop(out var reused))
            {
                _spareCount--;
                return reused;
            }
        }

        var made = EngineShapes.Create(shape, relPosition, relRotation);
        _shapeKeys[made] = key;
        return made;
    }

    // A shape no longer on a body waits for the next collider of its key, or is let go of.
    private void Spare(RigidBodyShape shape, bool keep)
    {
        if (!_shapeKeys.TryGetValue(shape, out var key))
        {
            return;
        }

        if (!keep)
        {
            _shapeKeys.Remove(shape);
            return;
        }

        // Most of a level's solid shapes have sizes the next level never asks for: once the store is full, the
        // shapes of sizes no one asked for since the last time go (mostly as a scene unloads).
        if (_spareCount >= MaxSpareShapes)
        {
            ForgetColdSpares();
        }

        if (!_spareShapes.TryGetValue(key, out var spare))
        {
            spare = new SpareShapes();
            _spareShapes[key] = spare;
        }

        // Back to the size it was made with, if it was resized in place (still on its body, which is going).
        if (shape is SphereShape sphere && key.Kind == ShapeKind.Sphere && sphere.Radius != key.Radius)
        {
            sphere.Radius = key.Radius;
        }
        else if (shape is BoxShape box && key.Kind == ShapeKind.Box && PhysicsMath.ToV(box.Size) != key.HalfExtents * 2f)
        {
            box.Size = PhysicsMath.ToJ(key.HalfExtents * 2f);
        }

        spare.Shapes.Push(shape);
        _spareCount++;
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
            // Against the body's pose as it stands now, which its engine body takes at the next step: a body
            // switched on and placed in the same frame has not been driven there yet.
            var bodyTransform = body.Transform;
            var inv = Quaternion.Inverse(bodyTransform.Rotation);
            var relPos = Vector3.Transform(e.Position - bodyTransform.Position, inv);
            var relRot = Quaternion.Normalize(inv * e.Rotation);
            if (Vector3.DistanceSquared(relPos, Vector3.Zero) < 1e-12f)
            {
                relPos = Vector3.Zero;
            }

            if (MathF.Abs(relRot.W) > 0.999999f)
            {
                relRot = Quaternion.Identity;
            }

            e.EngineShape = TakeShape(e.Shape, relPos, relRot);
            _shapeOwners[e.EngineShape] = e;
            body.JBody.AddShape(e.EngineShape, MassInertiaUpdateMode.Preserve);
            body.PropertiesDirty = true;
        }
        else
        {
            var sb = TakeBody(moving: false);
            e.EngineShape = TakeShape(e.Shape, Vector3.Zero, Quaternion.Identity);
            _shapeOwners[e.EngineShape] = e;
            sb.AddShape(e.EngineShape, MassInertiaUpdateMode.Preserve);
            sb.Position = PhysicsMath.ToJ(e.Position);
            sb.Orientation = PhysicsMath.ToJ(e.Rotation);
            e.StaticBody = sb;
        }
    }

    /// <summary>
    /// A plain sphere or box whose collider was scaled takes its new size in place instead of being bound anew with a
    /// new shape (a ball scaled away would make one per step). Its key stays the size it was made with, which it gets
    /// back when it is let go of.
    /// </summary>
    public bool TryResize(ColliderEntry e)
    {
        var shape = e.Shape;
        if (shape.Offset != Vector3.Zero)
        {
            return false;
        }

        switch (e.EngineShape)
        {
            case SphereShape sphere when shape.Kind == ShapeKind.Sphere && shape.Radius > 0f:
                sphere.Radius = shape.Radius;
                break;
            case BoxShape box when shape.Kind == ShapeKind.Box && shape.HalfExtents.X > 0f && shape.HalfExtents.Y > 0f && shape.HalfExtents.Z > 0f:
                box.Size = PhysicsMath.ToJ(shape.HalfExtents * 2f);
                break;
            default:
                return false;
        }

        // Mass and inertia follow the new size, as a new shape's binding would have them.
        if (e.Body?.JBody is { } jb && jb.MotionType != MotionType.Static)
        {
            try
            {
                jb.SetMassInertia(e.Body.Mass);
            }
            catch (ArgumentException)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Takes the collider's shape out of the engine. <paramref name="keepShape"/> is false for a collider bound anew
    /// (a scale or size that changes often would leave a trail of shapes no one asks for again).
    /// </summary>
    public void Unbind(ColliderEntry e, bool keepShape = true)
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
            Park(e.StaticBody, keepShape);
            e.StaticBody = null;
        }
        else if (e.EngineShape?.RigidBody is { } owner && e.Body?.JBody == owner)
        {
            Spare(e.EngineShape, keepShape);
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

    public void Step(float dt)
    {
        World.Step(dt, false);
        for (var i = 0; i < _justParked.Count; i++)
        {
            var jb = _justParked[i];
            (jb.MotionType == MotionType.Static ? _parkedStatic : _parkedMoving).Push(jb);
        }

        _justParked.Clear();
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            World.Dispose();
        }
    }

    /// <summary>The spare shapes of one key, and whether one was asked for since the store was last thinned.</summary>
    private sealed class SpareShapes
    {
        public Stack<RigidBodyShape> Shapes { get; } = new();

        public bool Asked;
    }

    /// <summary>What makes two engine shapes the same: the collider's shape and its place on the body.</summary>
    private readonly record struct ShapeKey(ShapeKind Kind, Vector3 Offset, Vector3 HalfExtents, float Radius, float HalfSegment, int Axis,
        Vector3 RelPosition, Quaternion RelRotation);
}
