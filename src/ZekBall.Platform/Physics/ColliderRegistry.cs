using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// The colliders in the world and their poses: each collider's transform tells its watch when it moves, and only
/// those are read again. Colliders whose binding changed (new, resized, another body) are bound anew before the
/// engine next looks.
/// </summary>
internal sealed class ColliderRegistry
{
    private readonly EngineBinding _engine;
    private readonly ContactFinder _finder;
    private readonly List<ColliderEntry> _entries = [];
    private readonly List<ColliderEntry> _dirty = [];
    private readonly List<TransformWatch> _moved = [];
    private readonly List<ColliderEntry> _reread = [];

    // Entries of colliders that left, kept for new registrations. An entry left alone for a whole step (its last
    // contacts ended and were told, the finder's lists let go of it) is free to serve another collider.
    private readonly Stack<ColliderEntry> _freeEntries = new();
    private readonly Stack<TransformWatch> _freeWatches = new();
    private List<ColliderEntry> _leftThisStep = [];
    private List<ColliderEntry> _leftLastStep = [];
    private int _nextEntryId;

    // Enough for the colliders of a few scenes' unloads; past it, entries go to the collector.
    private const int MaxFree = 8192;

    public ColliderRegistry(EngineBinding engine, ContactFinder finder)
    {
        _engine = engine;
        _finder = finder;
    }

    public int Count => _entries.Count;

    public bool HasDirty => _dirty.Count != 0;

    public ColliderEntry Add(Collider collider)
    {
        ColliderEntry entry;
        if (_freeEntries.TryPop(out var free))
        {
            free.Init(collider, ++_nextEntryId);
            entry = free;
        }
        else
        {
            entry = new ColliderEntry(collider, ++_nextEntryId);
        }

        entry.Index = _entries.Count;
        _entries.Add(entry);
        _dirty.Add(entry);
        var t = entry.Transform;
        if (t.Listener is not TransformWatch watch)
        {
            if (!_freeWatches.TryPop(out watch!))
            {
                watch = new TransformWatch(_moved);
            }

            t.Listener = watch;
        }

        watch.Entries.Add(entry);
        return entry;
    }

    /// <summary>Takes an entry out in constant time (the last entry fills its place).</summary>
    public void Remove(ColliderEntry entry)
    {
        entry.Removed = true;
        var i = entry.Index;
        var last = _entries[^1];
        _entries[i] = last;
        last.Index = i;
        _entries.RemoveAt(_entries.Count - 1);
        entry.Index = -1;
        if (entry.Transform.Listener is TransformWatch watch)
        {
            watch.Entries.Remove(entry);
            // A pooled copy keeps its watch for its next life.
            if (watch.Entries.Count == 0 && !watch.Queued && entry.PoolRoot == null)
            {
                entry.Transform.Listener = null;
                if (_freeWatches.Count < MaxFree)
                {
                    _freeWatches.Push(watch);
                }
            }
        }

        _leftThisStep.Add(entry);
    }

    /// <summary>
    /// A collider goes for good: the watch its transform kept idle goes back for another collider. A pooled copy
    /// keeps its watch while it waits in its pool; without this, the copies that go with their scene would take
    /// theirs along, and the next race's copies would each make a new one at their first throw.
    /// </summary>
    public void GiveBackWatch(Transform transform)
    {
        if (transform.Listener is not TransformWatch watch || watch.Entries.Count != 0)
        {
            return;
        }

        transform.Listener = null;
        if (watch.Queued)
        {
            // A copy that went in flight moved this frame: its watch is free once the moved list is read.
            watch.Orphaned = true;
        }
        else if (_freeWatches.Count < MaxFree)
        {
            _freeWatches.Push(watch);
        }
    }

    /// <summary>
    /// The step is over: entries that left before it are free for new colliders (the step told their last exits and
    /// its lists let go of them).
    /// </summary>
    public void ReleaseLeft(ContactFinder finder)
    {
        var old = _leftLastStep;
        if (old.Count != 0)
        {
            finder.ForgetRemovedStale();
            for (var i = 0; i < old.Count; i++)
            {
                var e = old[i];

                // Still listed for the coming step: it waits for the next release.
                if (e.Touched)
                {
                    _leftThisStep.Add(e);
                    continue;
                }

                if (_freeEntries.Count < MaxFree)
                {
                    _freeEntries.Push(e);
                }
            }

            old.Clear();
        }

        _leftLastStep = _leftThisStep;
        _leftThisStep = old;
    }

    public void MarkDirty(ColliderEntry entry)
    {
        if (!entry.Dirty && !entry.Removed)
        {
            entry.Dirty = true;
            _dirty.Add(entry);
        }
    }

    /// <summary>
    /// Binds the colliders without a body that changed since the last look, in the order they changed; the others wait
    /// for <see cref="FlushBindings"/> (their bodies' engine bodies are made in between).
    /// </summary>
    public void FlushStaticBindings()
    {
        var kept = 0;
        for (var i = 0; i < _dirty.Count; i++)
        {
            var e = _dirty[i];
            if (e.Removed || !e.Dirty)
            {
                continue;
            }

            if (e.Collider.FindRigidbody() == null)
            {
                Bind(e);
            }
            else
            {
                _dirty[kept++] = e;
            }
        }

        _dirty.RemoveRange(kept, _dirty.Count - kept);
    }

    /// <summary>Binds what changed since the last look, in the order it changed.</summary>
    public void FlushBindings()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var e = _dirty[i];
            if (!e.Removed && e.Dirty)
            {
                Bind(e);
            }
        }

        _dirty.Clear();
    }

    /// <summary>Reads again the colliders whose transforms moved, in registration order.</summary>
    public void RefreshMoved()
    {
        if (_moved.Count == 0)
        {
            return;
        }

        _reread.Clear();
        for (var i = 0; i < _moved.Count; i++)
        {
            var watch = _moved[i];
            watch.Queued = false;
            if (watch.Orphaned)
            {
                watch.Orphaned = false;
                if (_freeWatches.Count < MaxFree)
                {
                    _freeWatches.Push(watch);
                }

                continue;
            }

            var entries = watch.Entries;
            for (var k = 0; k < entries.Count; k++)
            {
                _reread.Add(entries[k]);
            }
        }

        _moved.Clear();
        SortById(_reread);
        for (var i = 0; i < _reread.Count; i++)
        {
            var e = _reread[i];
            if (!e.Removed && e.Transform.WorldVersion != e.PoseVersion)
            {
                ReadPose(e);
            }
        }

        _reread.Clear();
    }

    /// <summary>A body's transform was just set from the engine: the colliders on it are read now.</summary>
    public void ReadNow(TransformWatch watch)
    {
        var entries = watch.Entries;
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.Removed && e.Transform.WorldVersion != e.PoseVersion)
            {
                ReadPose(e);
            }
        }
    }

    private void Bind(ColliderEntry e)
    {
        _engine.Unbind(e, keepShape: false);
        e.Dirty = false;
        var collider = e.Collider;
        e.Body = collider.FindRigidbody();
        e.IsTrigger = collider.IsTrigger;
        e.Scale = new System.Numerics.Vector3(float.NaN);
        ReadPose(e);
        if (e.Fresh)
        {
            e.PrevPosition = e.Position;
            e.PrevRotation = e.Rotation;
            e.PrevMin = e.CurMin;
            e.PrevMax = e.CurMax;
        }

        e.Moved = true;

        // The body it belongs to may have changed: it is sorted in again.
        _finder.Regroup(e);
        _engine.Bind(e);
    }

    private void ReadPose(ColliderEntry e)
    {
        var t = e.Transform;
        e.PoseVersion = t.WorldVersion;
        e.Position = t.Position;
        e.Rotation = t.Rotation;
        var scale = t.LossyScale;
        if (scale != e.Scale)
        {
            e.Scale = scale;
            e.Shape = e.Collider.BuildShape(scale);
            e.Recheck = true;
            if (e.EngineShape != null && !_engine.TryResize(e))
            {
                MarkDirty(e);
            }
        }

        e.Shape.Bounds(e.Position, e.Rotation, out e.CurMin, out e.CurMax);
        EngineBinding.Place(e);
        _finder.Touch(e);
    }

    private static void SortById(List<ColliderEntry> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var e = list[i];
            var j = i - 1;
            while (j >= 0 && list[j].Id > e.Id)
            {
                list[j + 1] = list[j];
                j--;
            }

            list[j + 1] = e;
        }
    }
}
