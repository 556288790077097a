using System.Diagnostics;
using System.Numerics;
using ZekBall.Platform.Diagnostics;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// The physics world of a host, stepped in the fixed step. The engine solves dynamic bodies; contacts
/// (trigger and solid, enter and exit) are found here for every pair with at least one body, so that
/// kinematic runners meet static volumes too. Kinematic and static colliders moved between steps are
/// swept from their old pose to the new one, so thin volumes are not skipped.
/// </summary>
/// <remarks>
/// A step: bind what changed, drive the bodies, read the colliders that moved, step the engine, read the
/// bodies back, read the colliders that moved with them, find contacts, settle the poses, tell the receivers.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    // Sized ahead: every thrown ball adds two pairs with the runner, and a race's peak would otherwise grow the sets
    // in the middle of it.
    private readonly HashSet<long> _ignored = new(1024);

    // Each collider's ignored partners, so a destroyed collider's pairs go with it instead of piling up scene after scene.
    private readonly Dictionary<int, List<int>> _ignoredPartners = new(512);

    // Partner lists let go of, for the next collider that ignores another (every thrown ball does).
    private readonly Stack<List<int>> _spareLists = new();
    private readonly EngineBinding _engine;
    private readonly ContactFinder _finder;
    private readonly ColliderRegistry _colliders;
    private readonly BodySync _bodies = new();
    private readonly ContactDispatcher _dispatcher;
    private readonly PhysicsQueries _queries;
    private readonly List<Collider> _colliderScratch = [];
    private readonly List<ColliderEntry> _entryScratch = [];

    // Switched on since the last binding, waiting for their engine bodies.
    private readonly List<Rigidbody> _pendingBodies = [];
    private int _nextColliderId;
    private long _step;
    private bool _disposed;

    internal PhysicsWorld(GameHost host)
    {
        Host = host;
        _engine = new EngineBinding(_ignored, host.Log);
        _finder = new ContactFinder(_ignored);
        _colliders = new ColliderRegistry(_engine, _finder);
        _dispatcher = new ContactDispatcher(host.Log);
        _queries = new PhysicsQueries(_finder);
    }

    internal GameHost Host { get; }

    /// <summary>Gravity for bodies with <see cref="Rigidbody.UseGravity"/>.</summary>
    public Vector3 Gravity
    {
        get => PhysicsMath.ToV(_engine.World.Gravity);
        set => _engine.World.Gravity = PhysicsMath.ToJ(value);
    }

    /// <summary>Number of colliders currently in the world.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>
    /// How long the engine's own step took in the last physics step, in <see cref="Stopwatch"/> ticks: the physics bench
    /// tells the engine's time apart from this layer's with it.
    /// </summary>
    public long EngineStepTicks { get; private set; }

    /// <summary>How many contact events this world has delivered so far, by kind (for soak figures).</summary>
    public ContactEventCounts EventCounts => _dispatcher.Counts;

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
            if (_ignored.Add(key))
            {
                Partners(a.PhysicsId).Add(b.PhysicsId);
                Partners(b.PhysicsId).Add(a.PhysicsId);
                _engine.IgnoredChanged();
            }
        }
        else if (_ignored.Remove(key))
        {
            DropPartner(a.PhysicsId, b.PhysicsId);
            DropPartner(b.PhysicsId, a.PhysicsId);
            _engine.IgnoredChanged();

            // Back on: a pair already overlapping meets at the next step, moving or not.
            Recheck(a.Entry);
            Recheck(b.Entry);
        }
    }

    /// <summary>Bodies in the engine's world, parked ones included, for checks that they are taken up again.</summary>
    internal int EngineBodyCount => _engine.World.RigidBodies.Count;

    /// <summary>Ignored pairs held, for checks that none outlive their colliders.</summary>
    internal int IgnoredPairCount => _ignored.Count;

    /// <summary>A destroyed collider's transform watch serves another collider.</summary>
    internal void Dropped(Collider collider) => _colliders.GiveBackWatch(collider.Transform);

    /// <summary>A destroyed collider's ignored pairs go: its id is never used again.</summary>
    internal void Forget(Collider collider)
    {
        var id = collider.PhysicsId;
        if (id == 0 || !_ignoredPartners.Remove(id, out var partners))
        {
            return;
        }

        for (var i = 0; i < partners.Count; i++)
        {
            _ignored.Remove(IgnoreKey(id, partners[i]));
            DropPartner(partners[i], id);
        }

        Spare(partners);

        _engine.IgnoredChanged();
    }

    /// <summary>A pooled copy went back to its pool: the ignored pairs of all its colliders go, as on a destroy.</summary>
    internal void ForgetAll(GameObject root)
    {
        _colliderScratch.Clear();
        root.GetComponentsInChildren(_colliderScratch, includeInactive: true);
        for (var i = 0; i < _colliderScratch.Count; i++)
        {
            Forget(_colliderScratch[i]);
        }

        _colliderScratch.Clear();
    }

    private List<int> Partners(int id)
    {
        if (!_ignoredPartners.TryGetValue(id, out var list))
        {
            // Room for the runner's pairs with every ball of a race (two each), so its list does not grow while it
            // races; lists go round, so any of them may serve the runner next.
            list = _spareLists.TryPop(out var spare) ? spare : new List<int>(128);
            _ignoredPartners[id] = list;
        }

        return list;
    }

    private void DropPartner(int id, int partner)
    {
        if (_ignoredPartners.TryGetValue(id, out var list) && list.Remove(partner) && list.Count == 0)
        {
            _ignoredPartners.Remove(id);
            Spare(list);
        }
    }

    private void Spare(List<int> list)
    {
        list.Clear();
        if (_spareLists.Count < 1024)
        {
            _spareLists.Push(list);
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
        return _queries.Raycast(ray, out hit, maxDistance, includeTriggers);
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
        return _queries.RaycastAll(ray, results, maxDistance, includeTriggers);
    }

    internal void Step(float fixedDeltaTime)
    {
        if (_disposed || !(fixedDeltaTime > 0f))
        {
            return;
        }

        _step++;
        _engine.LastDt = fixedDeltaTime;
        FlushBindings();
        _bodies.Drive(fixedDeltaTime, _step);
        RefreshMoved();
        var mark = AllocationProbe.Mark();
        var started = Stopwatch.GetTimestamp();
        _engine.Step(fixedDeltaTime);
        EngineStepTicks = Stopwatch.GetTimestamp() - started;
        AllocationProbe.Book("physics: engine step", null, mark);
        _bodies.ReadBack(_step, _colliders);

        // Only bodies were moved since the last look (their own colliders were read with them, those on their
        // children are read here); a collider without one stays where it was.
        _colliders.RefreshMoved();
        _finder.Find(_step, fixedDeltaTime, _bodies.LastTeleportStep == _step);
        _finder.Settle();
        _dispatcher.Dispatch(_finder);
        _colliders.ReleaseLeft(_finder);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.Dispose();
    }

    // ---- registration ----

    internal void Register(Collider collider)
    {
        if (_disposed || collider.Entry != null)
        {
            return;
        }

        IdOf(collider);
        collider.Entry = _colliders.Add(collider);
    }

    internal void Unregister(Collider collider)
    {
        var entry = collider.Entry;
        if (entry == null)
        {
            return;
        }

        collider.Entry = null;
        _colliders.Remove(entry);
        _engine.Unbind(entry);
        _finder.Remove(entry);
    }

    internal void MarkDirty(ColliderEntry entry) => _colliders.MarkDirty(entry);

    internal void RegisterBody(Rigidbody body)
    {
        if (_disposed || body.Registered)
        {
            return;
        }

        body.Registered = true;
        body.LastPosition = body.Transform.Position;
        body.LastRotation = body.Transform.Rotation;
        body.LastWorldVersion = body.Transform.WorldVersion;
        body.PropertiesDirty = true;
        _bodies.Add(body);

        // Its engine body is made at the next binding, after the static colliders have theirs, and its colliders'
        // shapes after theirs: the engine steps a world whose static shapes went in first faster (by up to an eighth
        // at 1,200 statics), whatever order a scene switched its colliders and rigidbodies on in.
        _pendingBodies.Add(body);
        RebindColliders(body);
    }

    // Until then the body's velocities and settings wait on the component, as they do while it is off.
    private void CreateEngineBody(Rigidbody body)
    {
        var jb = _engine.CreateBody(body);
        body.JBody = jb;
        body.PropertiesDirty = true;
        ApplyBodyProperties(body);
        if (!body.IsKinematic)
        {
            jb.Velocity = PhysicsMath.ToJ(body.StoredVelocity);
            jb.AngularVelocity = PhysicsMath.ToJ(body.StoredAngularVelocity);
        }

        body.VelocityDirty = false;
        body.AngularVelocityDirty = false;
    }

    internal void UnregisterBody(Rigidbody body)
    {
        if (!body.Registered)
        {
            return;
        }

        body.Registered = false;
        _bodies.Remove(body);
        _pendingBodies.Remove(body);
        var jb = body.JBody;
        body.JBody = null;
        if (jb != null)
        {
            if (!body.IsKinematic)
            {
                body.SyncFromEngine(PhysicsMath.ToV(jb.Velocity), PhysicsMath.ToV(jb.AngularVelocity));
            }

            // Its colliders lose their shapes with the engine body and are bound again, in registration order.
            CollectColliders(body);
            _entryScratch.Clear();
            for (var i = 0; i < _colliderScratch.Count; i++)
            {
                if (_colliderScratch[i].Entry is { } e && e.Body == body)
                {
                    _entryScratch.Add(e);
                }
            }

            _entryScratch.Sort(static (x, y) => x.Id.CompareTo(y.Id));
            for (var i = 0; i < _entryScratch.Count; i++)
            {
                _engine.Forget(_entryScratch[i]);
                MarkDirty(_entryScratch[i]);
            }

            _entryScratch.Clear();
            _engine.RemoveBody(jb);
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
            _engine.SetBodyProperties(body, jb);
        }
        catch (Exception ex)
        {
            Host.Log.Warning("Rigidbody on " + body.Name + " rejected its settings: " + ex.Message);
        }
    }

    private void Recheck(ColliderEntry? entry)
    {
        if (entry != null)
        {
            entry.Recheck = true;
            _finder.Touch(entry);
        }
    }

    // A body appearing or leaving changes which body the colliders below it belong to.
    private void RebindColliders(Rigidbody body)
    {
        CollectColliders(body);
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

    private void CollectColliders(Rigidbody body)
    {
        _colliderScratch.Clear();
        if (!body.GameObject.IsDestroyed)
        {
            body.GameObject.GetComponentsInChildren(_colliderScratch, includeInactive: true);
        }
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
        if (!_colliders.HasDirty && _pendingBodies.Count == 0)
        {
            return;
        }

        // Statics first, then the engine bodies waiting (in the order they were switched on), then their colliders.
        _colliders.FlushStaticBindings();
        for (var i = 0; i < _pendingBodies.Count; i++)
        {
            CreateEngineBody(_pendingBodies[i]);
        }

        _pendingBodies.Clear();
        _colliders.FlushBindings();
        for (var i = 0; i < _bodies.Count; i++)
        {
            ApplyBodyProperties(_bodies[i]);
        }
    }

    private void RefreshMoved()
    {
        _colliders.RefreshMoved();

        // A changed scale rebuilds the engine shape now, before the engine sees it.
        FlushBindings();
    }

    private void PrepareQueries()
    {
        FlushBindings();
        RefreshMoved();
        _finder.SortIn();
        _finder.SyncTrees();
    }
}
