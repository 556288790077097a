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
    private int _nextEntryId;

    public ColliderRegistry(EngineBinding engine, ContactFinder finder)
    {
        _engine = engine;
        _finder = finder;
    }

    public int Count => _entries.Count;

    public bool HasDirty => _dirty.Count != 0;

    public ColliderEntry Add(Collider collider)
    {
        var entry = new ColliderEntry(collider, ++_nextEntryId) { Index = _entries.Count, Near = collider.SpareNear };
        collider.SpareNear = null;
        _entries.Add(entry);
        _dirty.Add(entry);
        var t = entry.Transform;
        if (t.Listener is not TransformWatch watch)
        {
            watch = new TransformWatch(_moved);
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
            }
        }
    }

    public void MarkDirty(ColliderEntry entry)
    {
        if (!entry.Dirty && !entry.Removed)
        {
            entry.Dirty = true;
            _dirty.Add(entry);
        }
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

    private void Bind(ColliderEntry e)
    {
        _engine.Unbind(e);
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
            if (e.EngineShape != null)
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
