using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace ZekBall.Platform.Physics;

/// <summary>
/// The physics world of a host, stepped in the fixed step. The engine solves dynamic bodies; contacts
/// (trigger and solid, enter and exit) are found here for every pair with at least one body, so that
/// kinematic runners meet static volumes too. Kinematic and static colliders moved between steps are
/// swept from their old pose to the new one, so thin volumes are not skipped.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Solid pairs count as touching within this gap; they part beyond <see cref="ExitSkin"/>.</summary>
    private const float EnterSkin = 0.02f;
    private const float ExitSkin = 0.05f;

    /// <summary>A kinematic body moved further than this in one step is teleported, not swept.</summary>
    private const float TeleportDistance = 5f;

    private const int MaxSweepSamples = 32;

    private readonly World _world;
    private readonly List<ColliderEntry> _entries = [];
    // Colliders without a body and those on one, each sorted along z; two colliders without a body never meet,
    // so the sweep pairs statics with movers only.
    private readonly List<ColliderEntry> _statics = [];
    private readonly List<ColliderEntry> _movers = [];
    private readonly List<ColliderEntry> _regroupStatics = [];
    private readonly List<ColliderEntry> _regroupMovers = [];
    private readonly List<ColliderEntry> _dirty = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly Dictionary<long, ContactPair> _pairs = [];
    private readonly HashSet<long> _ignored = [];
    private readonly Dictionary<RigidBodyShape, ColliderEntry> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<ContactPair> _enters = [];
    private readonly List<ContactPair> _exits = [];

    // Pairs whose contact ended and was told, kept for the next contacts that begin.
    private readonly Stack<ContactPair> _spare = [];
    private readonly List<Component> _receivers = [];
    private readonly List<Collider> _colliderScratch = [];
    private bool _regroup;
    private bool _dispatching;
    private int _nextEntryId;
    private int _nextColliderId;
    private long _step;
    private float _lastDt = 0.02f;
    private bool _disposed;
    private ContactEventCounts _counts;

    internal PhysicsWorld(GameHost host)
    {
        Host = host;
        _world = new World();
        _world.AllowDeactivation = true;

        // The regular solver orders contacts as they are found, which differs from run to run.
        _world.SolveMode = SolveMode.Deterministic;
        var filter = new IgnoreFilter(_ignored, _shapeOwners, _world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
    }

    internal GameHost Host { get; }

    /// <summary>Gravity for bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public Vector3 Gravity
    {
        get => PhysicsMath.ToV(_world.Gravity);
        set => _world.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>Number of colliders currently in the world.</summary>
    public int ColliderCount => _entries.Count;

    /// <summary>How many contact events this world has delivered so far, by kind (for soak figures).</summary>
    public ContactEventCounts EventCounts => _counts;

    internal static long IgnoreKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>
    /// Switches all contact between two colliders off (or back on) for good: no solid response and no
    /// events. A pair in contact when ignored gets its exit at the next step.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || ReferenceEquals(a, b))
        {
            return;
        }

        var key = IgnoreKey(IdOf(a), IdOf(b));
        if (ignore)
        {
            _ignored.Add(key);
        }
        else if (_ignored.Remove(key))
        {
            // Back on: a pair already overlapping meets at the next step, moving or not.
            if (a.Entry != null)
            {
                a.Entry.Recheck = true;
            }

            if (b.Entry != null)
            {
                b.Entry.Recheck = true;
            }
        }
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a != null && b != null && a.PhysicsId != 0 && b.PhysicsId != 0 && _ignored.Contains(IgnoreKey(a.PhysicsId, b.PhysicsId));

    /// <summary>Nearest collider along the ray within <paramref name="maxDistance"/>; colliders holding the origin are skipped.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0f))
        {
            return false;
        }

        PrepareQueries();
        var best = maxDistance;
        ColliderEntry? bestEntry = null;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if ((e.IsTrigger && !includeTriggers) || !RayHitsBox(ray, e.CurMin, e.CurMax, best))
            {
                continue;
            }

            if (CastEntry(e, ray, out var distance, out var normal) && distance <= best)
            {
                best = distance;
                bestEntry = e;
                bestNormal = normal;
            }
        }

        if (bestEntry == null)
        {
            return false;
        }

        hit = new RaycastHit(bestEntry.Collider, ray.GetPoint(best), bestNormal, best);
        return true;
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !(maxDistance > 0f))
        {
            return 0;
        }

        PrepareQueries();
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if ((e.IsTrigger && !includeTriggers) || !RayHitsBox(ray, e.CurMin, e.CurMax, maxDistance))
            {
                continue;
            }

            if (CastEntry(e, ray, out var distance, out var normal) && distance <= maxDistance)
            {
                results.Add(new RaycastHit(e.Collider, ray.GetPoint(distance), normal, distance));
            }
        }

        results.Sort(static (x, y) => x.Distance.CompareTo(y.Distance));
        return results.Count;
    }

    internal void Step(float fixedDeltaTime)
    {
        if (_disposed || !(fixedDeltaTime > 0f))
        {
            return;
        }

        _step++;
        _lastDt = fixedDeltaTime;
        FlushBindings();
        DriveBodies(fixedDeltaTime);
        RefreshEntries();
        _world.Step(fixedDeltaTime, false);
        ReadBackBodies(fixedDeltaTime);

        // Only bodies were moved since the last look; a collider without one stays where it was.
        RefreshEntries(bodiesOnly: true);
        FindContacts(fixedDeltaTime);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Moved)
            {
                e.PrevPosition = e.Position;
                e.PrevRotation = e.Rotation;
                e.PrevMin = e.CurMin;
                e.PrevMax = e.CurMax;
            }

            e.Fresh = false;
            e.Recheck = false;
        }

        Dispatch();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _world.Dispose();
    }

    // ---- registration ----

    internal void Register(Collider collider)
    {
        if (_disposed || collider.Entry != null)
        {
            return;
        }

        IdOf(collider);
        var entry = new ColliderEntry(collider, ++_nextEntryId);
        collider.Entry = entry;
        _entries.Add(entry);
        _dirty.Add(entry);
        _regroup = true;
    }

    internal void Unregister(Collider collider)
    {
        var entry = collider.Entry;
        if (entry == null)
        {
            return;
        }

        collider.Entry = null;
        entry.Removed = true;
        Unbind(entry);
        _entries.Remove(entry);
        _regroup = true;
    }

    internal void MarkDirty(ColliderEntry entry)
    {
        if (!entry.Dirty && !entry.Removed)
        {
            entry.Dirty = true;
            _dirty.Add(entry);
        }
    }

    internal void RegisterBody(Rigidbody body)
    {
        if (_disposed || body.Registered)
        {
            return;
        }

        body.Registered = true;
        var jb = _world.CreateRigidBody();
        jb.Tag = body;
        body.JBody = jb;
        body.LastPosition = body.Transform.Position;
        body.LastRotation = body.Transform.Rotation;
        body.LastKey = ChainKey(body.Transform);
        jb.Position = PhysicsMath.ToJ(body.LastPosition);
        jb.Orientation = PhysicsMath.ToJ(body.LastRotation);
        body.PropertiesDirty = true;
        ApplyBodyProperties(body);
        if (!body.IsKinematic)
        {
            jb.Velocity = PhysicsMath.ToJ(body.StoredVelocity);
            jb.AngularVelocity = PhysicsMath.ToJ(body.StoredAngularVelocity);
        }

        body.VelocityDirty = false;
        body.AngularVelocityDirty = false;
        _bodies.Add(body);
        RebindColliders(body);
    }

    internal void UnregisterBody(Rigidbody body)
    {
        if (!body.Registered)
        {
            return;
        }

        body.Registered = false;
        _bodies.Remove(body);
        var jb = body.JBody;
        body.JBody = null;
        if (jb != null)
        {
            if (!body.IsKinematic)
            {
                body.SyncFromEngine(PhysicsMath.ToV(jb.Velocity), PhysicsMath.ToV(jb.AngularVelocity));
            }

            for (var i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Body == body)
                {
                    if (e.EngineShape != null)
                    {
                        _shapeOwners.Remove(e.EngineShape);
                    }

                    e.EngineShape = null;
                    MarkDirty(e);
                }
            }

            if (!_disposed)
            {
                _world.Remove(jb);
            }
        }

        RebindColliders(body);
    }

    /// <summary>Pushes mass, gravity, drag and kinematic state of a body into the engine.</summary>
    internal void ApplyBodyProperties(Rigidbody body)
    {
        var jb = body.JBody;
        if (jb == null || !body.PropertiesDirty)
        {
            return;
        }

        body.PropertiesDirty = false;
        try
        {
            SetBodyProperties(body, jb);
        }
        catch (Exception ex)
        {
            Host.Log.Warning("Rigidbody on " + body.Name + " rejected its settings: " + ex.Message);
        }
    }

    private void SetBodyProperties(Rigidbody body, JBody jb)
    {
        var motion = body.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (jb.MotionType != motion)
        {
            jb.MotionType = motion;
        }

        jb.AffectedByGravity = body.UseGravity;
        jb.SetMassInertia(body.Mass);
        jb.AllowedMotion = body.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        var linear = body.Drag * _lastDt;
        var angular = body.AngularDrag * _lastDt;
        jb.Damping = (linear / (1f + linear), angular / (1f + angular));
        if (body.IsKinematic)
        {
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
        }
    }

    // A body appearing or leaving changes which body the colliders below it belong to.
    private void RebindColliders(Rigidbody body)
    {
        if (body.GameObject.IsDestroyed)
        {
            return;
        }

        _colliderScratch.Clear();
        body.GameObject.GetComponentsInChildren(_colliderScratch, includeInactive: true);
        for (var i = 0; i < _colliderScratch.Count; i++)
        {
            var e = _colliderScratch[i].Entry;
            if (e != null)
            {
                MarkDirty(e);
            }
        }

        _colliderScratch.Clear();
    }

    private int IdOf(Collider collider)
    {
        if (collider.PhysicsId == 0)
        {
            collider.PhysicsId = ++_nextColliderId;
        }

        return collider.PhysicsId;
    }

    private void FlushBindings()
    {
        if (_dirty.Count == 0)
        {
            return;
        }

        for (var i = 0; i < _dirty.Count; i++)
        {
            var e = _dirty[i];
            if (!e.Removed && e.Dirty)
            {
                Bind(e);
            }
        }

        _dirty.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            ApplyBodyProperties(_bodies[i]);
        }
    }

    private void Bind(ColliderEntry e)
    {
        Unbind(e);
        e.Dirty = false;

        // The body it belongs to may change: statics and movers are sorted out again.
        _regroup = true;
        var collider = e.Collider;
        e.Body = collider.FindRigidbody();
        e.IsTrigger = collider.IsTrigger;
        e.Scale = new Vector3(float.NaN);
        ReadPose(e, ChainKey(e.Transform));
        if (e.Fresh)
        {
            e.PrevPosition = e.Position;
            e.PrevRotation = e.Rotation;
            e.PrevMin = e.CurMin;
            e.PrevMax = e.CurMax;
        }

        e.Moved = true;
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
            var sb = _world.CreateRigidBody();
            sb.MotionType = MotionType.Static;
            e.EngineShape = EngineShapes.Create(e.Shape, Vector3.Zero, Quaternion.Identity);
            _shapeOwners[e.EngineShape] = e;
            sb.AddShape(e.EngineShape, MassInertiaUpdateMode.Preserve);
            sb.Position = PhysicsMath.ToJ(e.Position);
            sb.Orientation = PhysicsMath.ToJ(e.Rotation);
            e.StaticBody = sb;
        }
    }

    private void Unbind(ColliderEntry e)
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
            _world.Remove(e.StaticBody);
            e.StaticBody = null;
        }
        else if (e.EngineShape?.RigidBody is { } owner && e.Body?.JBody == owner)
        {
            owner.RemoveShape(e.EngineShape, MassInertiaUpdateMode.Preserve);
            e.Body.PropertiesDirty = true;
        }

        e.EngineShape = null;
    }

    // ---- poses ----

    /// <summary>A number that changes whenever the transform or one of its parents changes.</summary>
    private static long ChainKey(Transform t)
    {
        long key = 17;
        for (var x = t; x != null; x = x.Parent)
        {
            key = (key * 1_000_003) + x.Version + 1;
        }

        return key;
    }

    private void ReadPose(ColliderEntry e, long key)
    {
        var t = e.Transform;
        e.Key = key;
        e.Position = t.Position;
        e.Rotation = t.Rotation;
        var scale = t.LossyScale;
        if (scale != e.Scale)
        {
            e.Scale = scale;
            e.Shape = e.Collider.BuildShape(scale);
            e.Recheck = true;
            if (e.EngineShape != null)
            {
                MarkDirty(e);
            }
        }

        e.Shape.Bounds(e.Position, e.Rotation, out e.CurMin, out e.CurMax);
        if (e.StaticBody != null)
        {
            e.StaticBody.Position = PhysicsMath.ToJ(e.Position);
            e.StaticBody.Orientation = PhysicsMath.ToJ(e.Rotation);
        }
    }

    private void RefreshEntries(bool bodiesOnly = false)
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (bodiesOnly && e.Body == null)
            {
                continue;
            }

            var key = ChainKey(e.Transform);
            if (key != e.Key)
            {
                ReadPose(e, key);
            }
        }

        // A changed scale rebuilds the engine shape now, before the engine sees it.
        FlushBindings();
    }

    private void PrepareQueries()
    {
        FlushBindings();
        RefreshEntries();
    }

    private void DriveBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var jb = body.JBody;
            if (jb == null)
            {
                continue;
            }

            var t = body.Transform;
            var key = ChainKey(t);
            var movedByCode = key != body.LastKey;
            if (movedByCode)
            {
                body.LastKey = key;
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
                    body.TeleportStep = _step;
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
                    body.TeleportStep = _step;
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

    private void ReadBackBodies(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var jb = body.JBody;
            if (jb == null)
            {
                continue;
            }

            var t = body.Transform;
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
                    body.LastKey = ChainKey(t);
                }

                body.KinematicVelocity = body.TeleportStep == _step ? Vector3.Zero : PhysicsMath.ToV(jb.Velocity);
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
            var pos = PhysicsMath.ToV(jb.Position);
            var rot = PhysicsMath.ToQ(jb.Orientation);
            body.SyncFromEngine(PhysicsMath.ToV(jb.Velocity), PhysicsMath.ToV(jb.AngularVelocity));
            if (pos != body.LastPosition || rot != body.LastRotation)
            {
                t.SetPositionAndRotation(pos, rot);
                body.LastPosition = pos;
                body.LastRotation = rot;
                body.LastKey = ChainKey(t);
            }
        }
    }

    // ---- contacts ----

    private void FindContacts(float dt)
    {
        var staticsShifted = false;
        if (_regroup)
        {
            _regroup = false;
            Regroup();
            staticsShifted = true;
        }

        // Bounds over the step: a collider that moved covers everything between its two poses.
        for (var i = 0; i < _movers.Count; i++)
        {
            var e = _movers[i];
            e.Moved = e.Fresh || e.Recheck || e.Position != e.PrevPosition || e.Rotation != e.PrevRotation;
            if (e.Body != null && e.Body.TeleportStep == _step)
            {
                e.PrevPosition = e.Position;
                e.PrevRotation = e.Rotation;
                e.PrevMin = e.CurMin;
                e.PrevMax = e.CurMax;
            }

            Sweep(e);
            e.SweepWide = true;
        }

        // A static collider keeps its bounds until it moves, and for one step after (the sweep then shrinks back).
        for (var i = 0; i < _statics.Count; i++)
        {
            var e = _statics[i];
            e.Moved = e.Fresh || e.Recheck || e.Position != e.PrevPosition || e.Rotation != e.PrevRotation;
            if (e.Moved || e.SweepWide)
            {
                Sweep(e);
                e.SweepWide = e.Moved;
                staticsShifted = true;
            }
        }

        if (staticsShifted)
        {
            SortAlongZ(_statics);
        }

        SortAlongZ(_movers);

        // Walk both lists in z order; each collider meets the later ones whose bounds begin before its own end:
        // a static only the movers, a mover everything.
        var statics = _statics.Count;
        var movers = _movers.Count;
        var si = 0;
        var mi = 0;
        while (mi < movers)
        {
            if (si < statics && Before(_statics[si], _movers[mi]))
            {
                var a = _statics[si++];
                for (var k = mi; k < movers; k++)
                {
                    var b = _movers[k];
                    if (b.SweepMin.Z > a.SweepMax.Z)
                    {
                        break;
                    }

                    if (OverlapXY(a, b))
                    {
                        ConsiderPair(a, b, dt);
                    }
                }
            }
            else
            {
                var a = _movers[mi++];
                for (var k = mi; k < movers; k++)
                {
                    var b = _movers[k];
                    if (b.SweepMin.Z > a.SweepMax.Z)
                    {
                        break;
                    }

                    if (OverlapXY(a, b))
                    {
                        ConsiderPair(a, b, dt);
                    }
                }

                for (var k = si; k < statics; k++)
                {
                    var b = _statics[k];
                    if (b.SweepMin.Z > a.SweepMax.Z)
                    {
                        break;
                    }

                    if (OverlapXY(a, b))
                    {
                        ConsiderPair(a, b, dt);
                    }
                }
            }
        }

        _exits.Clear();
        foreach (var pair in _pairs.Values)
        {
            if (pair.Stamp != _step)
            {
                _exits.Add(pair);
            }
        }

        for (var i = 0; i < _exits.Count; i++)
        {
            _pairs.Remove(_exits[i].Key);
        }

        _exits.Sort(ContactPair.CompareByKey);
        _enters.Sort(ContactPair.CompareByKey);
    }

    private static bool Before(ColliderEntry x, ColliderEntry y) =>
        x.SweepMin.Z < y.SweepMin.Z || (x.SweepMin.Z == y.SweepMin.Z && x.Id < y.Id);

    private static bool OverlapXY(ColliderEntry a, ColliderEntry b) =>
        !(b.SweepMin.X > a.SweepMax.X || b.SweepMax.X < a.SweepMin.X
          || b.SweepMin.Y > a.SweepMax.Y || b.SweepMax.Y < a.SweepMin.Y);

    private static void Sweep(ColliderEntry e)
    {
        var skin = new Vector3(e.IsTrigger ? 0f : ExitSkin);
        e.SweepMin = Vector3.Min(e.CurMin, e.PrevMin) - skin;
        e.SweepMax = Vector3.Max(e.CurMax, e.PrevMax) + skin;
    }

    // Insertion sort: the order barely changes from step to step.
    private static void SortAlongZ(List<ColliderEntry> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var e = list[i];
            var j = i - 1;
            while (j >= 0 && Before(e, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = e;
        }
    }

    /// <summary>
    /// Drops removed colliders and puts each of the others with the statics or the movers, as its body now says;
    /// colliders new to the world join at the end, where the next sort picks them up.
    /// </summary>
    private void Regroup()
    {
        _regroupStatics.Clear();
        _regroupMovers.Clear();
        Sift(_statics);
        Sift(_movers);
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (!e.Grouped)
            {
                e.Grouped = true;
                (e.Body == null ? _regroupStatics : _regroupMovers).Add(e);
            }
        }

        _statics.Clear();
        _statics.AddRange(_regroupStatics);
        _movers.Clear();
        _movers.AddRange(_regroupMovers);
        _regroupStatics.Clear();
        _regroupMovers.Clear();
    }

    private void Sift(List<ColliderEntry> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (!e.Removed)
            {
                (e.Body == null ? _regroupStatics : _regroupMovers).Add(e);
            }
        }
    }

    private void ConsiderPair(ColliderEntry x, ColliderEntry y, float dt)
    {
        // Two colliders without a body never meet; neither do two parts of one body.
        if ((x.Body == null && y.Body == null) || (x.Body != null && x.Body == y.Body))
        {
            return;
        }

        var a = x.Id < y.Id ? x : y;
        var b = x.Id < y.Id ? y : x;
        if (_ignored.Count != 0 && _ignored.Contains(IgnoreKey(a.Collider.PhysicsId, b.Collider.PhysicsId)))
        {
            return;
        }

        var key = ((long)a.Id << 32) | (uint)b.Id;
        _pairs.TryGetValue(key, out var existing);
        if (!a.Moved && !b.Moved)
        {
            // Nothing moved: the contact state is what it was.
            if (existing != null)
            {
                existing.Stamp = _step;
            }

            return;
        }

        var trigger = a.IsTrigger || b.IsTrigger;
        var skin = trigger ? 0f : existing != null ? ExitSkin : EnterSkin;
        if (!Touching(a, b, skin, out var at))
        {
            return;
        }

        if (existing != null)
        {
            existing.Stamp = _step;
            return;
        }

        // Where a solid contact touches is worked out when a receiver asks for it (triggers never do).
        if (_spare.TryPop(out var pair))
        {
            pair.Reset(key, a, b, trigger);
        }
        else
        {
            pair = new ContactPair(key, a, b, trigger);
        }

        pair.Stamp = _step;
        pair.Meeting = at;
        pair.RelativeVelocity = VelocityOf(a, dt) - VelocityOf(b, dt);
        _pairs.Add(key, pair);
        _enters.Add(pair);
    }

    private static Vector3 VelocityOf(ColliderEntry e, float dt)
    {
        if (e.Body != null && e.Body.JBody != null)
        {
            return e.Body.Velocity;
        }

        return (e.Position - e.PrevPosition) / dt;
    }

    /// <summary>Tests the shapes at evenly spaced poses over the step, so a thin volume between two poses is met.</summary>
    private static bool Touching(ColliderEntry a, ColliderEntry b, float skin, out Meeting at)
    {
        var travel = Vector3.Distance(a.Position, a.PrevPosition) + Vector3.Distance(b.Position, b.PrevPosition);
        var spacing = MathF.Max(0.01f, 0.5f * (a.Shape.MinThickness + b.Shape.MinThickness));
        var samples = travel > spacing ? Math.Min(MaxSweepSamples, (int)MathF.Ceiling(travel / spacing)) : 1;
        var sa = a.Shape;
        sa.Margin = skin;
        var sb = b.Shape;
        for (var k = 1; k <= samples; k++)
        {
            var f = (float)k / samples;
            var pa = k == samples ? a.Position : Vector3.Lerp(a.PrevPosition, a.Position, f);
            var pb = k == samples ? b.Position : Vector3.Lerp(b.PrevPosition, b.Position, f);
            var ra = k == samples || a.Rotation == a.PrevRotation ? a.Rotation : Quaternion.Slerp(a.PrevRotation, a.Rotation, f);
            var rb = k == samples || b.Rotation == b.PrevRotation ? b.Rotation : Quaternion.Slerp(b.PrevRotation, b.Rotation, f);
            if (QuickOverlap.TryTest(sa, pa, ra, sb, pb, rb, skin, out var quick)
                ? !quick
                : !NarrowPhase.Overlap(sa, sb, PhysicsMath.ToJ(ra), PhysicsMath.ToJ(rb), PhysicsMath.ToJ(pa), PhysicsMath.ToJ(pb)))
            {
                continue;
            }

            at = new Meeting(sa, sb, pa, ra, pb, rb);
            return true;
        }

        at = default;
        return false;
    }

    /// <summary>Contact point and normal (from B toward A) of two shapes found overlapping at these poses.</summary>
    internal static void ContactAt(in Meeting at, out Vector3 point, out Vector3 normal)
    {
        var sa = at.ShapeA;
        var sb = at.ShapeB;
        var ca = at.PositionA + Vector3.Transform(sa.Offset, at.RotationA);
        var cb = at.PositionB + Vector3.Transform(sb.Offset, at.RotationB);
        if (NarrowPhase.MprEpa(sa, sb, PhysicsMath.ToJ(at.RotationA), PhysicsMath.ToJ(at.RotationB), PhysicsMath.ToJ(at.PositionA),
                PhysicsMath.ToJ(at.PositionB), out var pointA, out var pointB, out var n, out _, 0.05f))
        {
            point = (PhysicsMath.ToV(pointA) + PhysicsMath.ToV(pointB)) * 0.5f;
            normal = PhysicsMath.ToV(n);
        }
        else
        {
            point = (ca + cb) * 0.5f;
            normal = ca - cb;
        }

        // Normal from B toward A, whatever the solver's convention.
        if (Vector3.Dot(normal, ca - cb) < 0f)
        {
            normal = -normal;
        }

        normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
    }

    private void Dispatch()
    {
        if (_exits.Count == 0 && _enters.Count == 0)
        {
            return;
        }

        // Handlers may disable colliders or step nothing else; a nested dispatch is never started.
        if (_dispatching)
        {
            return;
        }

        _dispatching = true;
        try
        {
            for (var i = 0; i < _exits.Count; i++)
            {
                Deliver(_exits[i], enter: false);
            }

            for (var i = 0; i < _enters.Count; i++)
            {
                var pair = _enters[i];
                // A contact that ended during this dispatch (its collider went away) gets no enter.
                if (!pair.A.Removed && !pair.B.Removed)
                {
                    Deliver(pair, enter: true);
                }
                else
                {
                    _pairs.Remove(pair.Key);
                    _spare.Push(pair);
                }
            }
        }
        finally
        {
            // Nothing holds on to an ended pair: handlers see Collision records of their own.
            for (var i = 0; i < _exits.Count; i++)
            {
                _spare.Push(_exits[i]);
            }

            _exits.Clear();
            _enters.Clear();
            _dispatching = false;
        }
    }

    private void Deliver(ContactPair pair, bool enter)
    {
        if (pair.Trigger)
        {
            DeliverTrigger(pair.A, pair.B.Collider, enter);
            DeliverTrigger(pair.B, pair.A.Collider, enter);
            return;
        }

        DeliverCollision(pair, sideA: true, enter);
        DeliverCollision(pair, sideA: false, enter);
    }

    private void DeliverTrigger(ColliderEntry side, Collider other, bool enter)
    {
        CollectReceivers(side, enter);
        for (var i = 0; i < _receivers.Count; i++)
        {
            if (_receivers[i] is not ITriggerHandler handler || !StillReceives(_receivers[i], enter))
            {
                continue;
            }

            try
            {
                if (enter)
                {
                    _counts.TriggerEnters++;
                    handler.OnTriggerEnter(other);
                }
                else
                {
                    _counts.TriggerExits++;
                    handler.OnTriggerExit(other);
                }
            }
            catch (Exception ex)
            {
                Host.Log.Error(_receivers[i].GetType().Name + (enter ? ".OnTriggerEnter" : ".OnTriggerExit") + " failed: " + ex);
            }
        }

        _receivers.Clear();
    }

    private void DeliverCollision(ContactPair pair, bool sideA, bool enter)
    {
        var side = sideA ? pair.A : pair.B;
        var other = sideA ? pair.B.Collider : pair.A.Collider;
        CollectReceivers(side, enter);
        Collision? record = null;
        for (var i = 0; i < _receivers.Count; i++)
        {
            if (_receivers[i] is not ICollisionHandler handler || !StillReceives(_receivers[i], enter))
            {
                continue;
            }

            if (record == null)
            {
                pair.EnsureContact();
                record = sideA
                    ? new Collision(side.Collider, other, pair.Point, pair.Normal, pair.RelativeVelocity)
                    : new Collision(side.Collider, other, pair.Point, -pair.Normal, -pair.RelativeVelocity);
            }

            try
            {
                if (enter)
                {
                    _counts.CollisionEnters++;
                    handler.OnCollisionEnter(record);
                }
                else
                {
                    _counts.CollisionExits++;
                    handler.OnCollisionExit(record);
                }
            }
            catch (Exception ex)
            {
                Host.Log.Error(_receivers[i].GetType().Name + (enter ? ".OnCollisionEnter" : ".OnCollisionExit") + " failed: " + ex);
            }
        }

        _receivers.Clear();
    }

    /// <summary>
    /// The components told about a collider's contact: those on its own object, then those on its body's
    /// object when the collider sits on a child of the body.
    /// </summary>
    private void CollectReceivers(ColliderEntry side, bool enter)
    {
        _receivers.Clear();
        AddReceivers(side.Collider.GameObject, enter);
        var body = side.Body;
        if (body != null && !ReferenceEquals(body.GameObject, side.Collider.GameObject))
        {
            AddReceivers(body.GameObject, enter);
        }
    }

    private void AddReceivers(GameObject go, bool enter)
    {
        if (go.IsDestroyed && enter)
        {
            return;
        }

        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ITriggerHandler or ICollisionHandler)
            {
                _receivers.Add(c);
            }
        }
    }

    // Enters go to live components only; exits also reach those whose object was just switched off.
    private static bool StillReceives(Component c, bool enter) =>
        enter ? c.IsActiveAndEnabled : !c.IsDestroyed;

    // ---- ray casts ----

    private static bool RayHitsBox(Ray ray, Vector3 min, Vector3 max, float maxDistance)
    {
        var o = ray.Origin;
        var d = ray.Direction;
        var tMin = 0f;
        var tMax = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            var hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }

                continue;
            }

            var inv = 1f / da;
            var t1 = (lo - oa) * inv;
            var t2 = (hi - oa) * inv;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return false;
            }
        }

        return true;
    }

    private static bool CastEntry(ColliderEntry e, Ray ray, out float distance, out Vector3 normal)
    {
        var shape = e.Shape;
        shape.Margin = 0f;
        var rot = PhysicsMath.ToJ(e.Rotation);
        var pos = PhysicsMath.ToJ(e.Position);
        var origin = PhysicsMath.ToJ(ray.Origin);
        var dir = PhysicsMath.ToJ(ray.Direction);
        if (NarrowPhase.RayCast(shape, rot, pos, origin, dir, out var lambda, out var n) && lambda > 0f)
        {
            distance = lambda;
            normal = PhysicsMath.ToV(n);
            return true;
        }

        distance = 0f;
        normal = default;
        return false;
    }
}
