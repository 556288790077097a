using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Finds which colliders touch after a step and which stopped touching, on plain collider entries: colliders on
/// a body (movers) are swept along z against each other; colliders without one rest in a bounding-volume tree (for
/// queries) and in an index along z (<see cref="StaticIndex"/>) that each mover asks for what lies around its
/// sweep, so statics at rest cost nothing. A mover keeps what it was told until its sweep leaves the box it asked
/// about; statics placed since are added to the neighbourhoods they reach. Two statics never meet. A collider that moved is tested at evenly spaced poses over the step, so thin
/// volumes are not skipped. The loops read each grouped entry's sweep from a packed slot (<see cref="SweepBox"/>);
/// a neighbourhood is a list of slots, and a mover nobody listens to keeps only the statics someone does.
/// </summary>
internal sealed class ContactFinder
{
    /// <summary>Solid pairs count as touching within this gap; they part beyond <see cref="ExitSkin"/>.</summary>
    public const float EnterSkin = 0.02f;
    public const float ExitSkin = 0.05f;

    private const int MaxSweepSamples = 32;

    // Past this many (placed statics x movers) tests, every neighbourhood is looked up afresh instead.
    private const int MaxSpreadTests = 4096;

    private readonly HashSet<long> _ignored;

    // Movers in order along z, with their slots beside them so the sweep along z reads only packed boxes.
    private readonly List<ColliderEntry> _movers = [];
    private int[] _moverSlots = new int[64];

    // Their neighbourhoods beside them, in the same order.
    private MoverNear[] _near = new MoverNear[64];
    // Lists refilled every step, with room for a busy scene's from the start (a new high mid-race would copy them).
    private readonly List<ColliderEntry> _touched = new(ListCapacity);
    private readonly List<int> _hits = new(ListCapacity);
    private readonly List<ColliderEntry> _ungrouped = new(ListCapacity);
    private readonly List<ColliderEntry> _stale = new(ListCapacity);

    // Statics given a new tree box since the last search: movers' neighbourhoods may have to hold them.
    private readonly List<ColliderEntry> _placed = new(ListCapacity);
    private readonly StaticIndex _index = new();
    // Sized for a busy scene's pairs, so the sets do not grow while it runs (each new high would copy them all).
    private const int PairCapacity = 1024;

    private readonly Dictionary<long, ContactPair> _pairs = new(PairCapacity);

    // Pairs whose contact ended and was told, kept for the next contacts that begin.
    // Made with the finder, so that the most contacts a race ever has at once are not new objects mid-race.
    private readonly Stack<ContactPair> _spare = new(PairCapacity);
    private const int SparePairsMade = 256;

    // Neighbourhood stores given back, by size (4 << i), for the next lookups: movers come and go all race long.
    private readonly Stack<int[]>[] _spareNear = new Stack<int[]>[24];
    private const int MaxSpareNear = 256;

    // A neighbourhood store holds at least this many slots: one that grew step after step, as a mover wandered into
    // denser parts, took a new store each time (a race's movers hold up to ~40 at 100 ms frames, ~20 at 60 per second).
    private const int MinNear = 64;

    // Stores of the sizes a crowded stretch of road asks for, made with the finder: the first mover that ever meets
    // that many statics would otherwise make its store mid-race.
    private const int SpareNearMade = 8;
    private const int SpareNearLargest = 256;
    private const int ListCapacity = 256;

    // Slots of grouped entries: their packed boxes, their owners, and the slots freed for reuse. A slot freed and
    // taken again may still sit in an old neighbourhood; it is then only looked at once too often.
    private SweepBox[] _boxes = new SweepBox[256];
    private ColliderEntry?[] _owners = new ColliderEntry?[256];
    private readonly Stack<int> _freeSlots = [];
    private int _slotsUsed;

    // The count of handler changes the statics' Heard flags and the movers' neighbourhoods were taken at.
    private int _heardVersion;
    private long _step;

    public ContactFinder(HashSet<long> ignored)
    {
        _ignored = ignored;
        for (var i = 0; i < SparePairsMade; i++)
        {
            _spare.Push(new ContactPair());
        }

        for (var size = MinNear; size <= SpareNearLargest; size *= 2)
        {
            for (var i = 0; i < SpareNearMade; i++)
            {
                Store(new int[size]);
            }
        }

        // The trees are only asked; pairs among their leaves are never wanted.
        Statics = new DynamicTree(static (_, _) => false);
        Movers = new DynamicTree(static (_, _) => false);
    }

    /// <summary>Colliders without a body, each with its swept bounds (at least its current ones).</summary>
    public DynamicTree Statics { get; }

    /// <summary>Colliders on bodies, for queries; brought up to date by <see cref="SyncTrees"/>.</summary>
    public DynamicTree Movers { get; }

    /// <summary>Contacts that began in the last search, by pair key.</summary>
    public List<ContactPair> Enters { get; } = new(PairCapacity / 4);

    /// <summary>Contacts that ended in the last search, by pair key.</summary>
    public List<ContactPair> Exits { get; } = new(PairCapacity / 4);

    public int MoverCount => _movers.Count;

    public ColliderEntry MoverAt(int index) => _movers[index];

    /// <summary>A new entry, or one whose body may have changed: sorted in again before the next search.</summary>
    public void Regroup(ColliderEntry e)
    {
        if (e.Group != EntryGroup.None)
        {
            Ungroup(e);
        }

        _ungrouped.Add(e);
        Touch(e);
    }

    /// <summary>The entry left the world: out of its group and tree at once.</summary>
    public void Remove(ColliderEntry e) => Ungroup(e);

    /// <summary>The entry's pose or shape changed, or it must be looked at again in the coming step.</summary>
    public void Touch(ColliderEntry e)
    {
        if (!e.Touched && e.Group != EntryGroup.Mover)
        {
            e.Touched = true;
            _touched.Add(e);
        }

        if (!e.TreeStale)
        {
            e.TreeStale = true;
            _stale.Add(e);
        }
    }

    /// <summary>Puts waiting entries into their group as their body now says.</summary>
    public void SortIn()
    {
        for (var i = 0; i < _ungrouped.Count; i++)
        {
            var e = _ungrouped[i];
            if (e.Removed || e.Group != EntryGroup.None)
            {
                continue;
            }

            e.TreeBox = new JBoundingBox(PhysicsMath.ToJ(e.CurMin), PhysicsMath.ToJ(e.CurMax));
            if (e.Body == null)
            {
                e.Group = EntryGroup.Static;
                TakeSlot(e);
                Statics.AddProxy(e, false);
                Placed(e);
            }
            else
            {
                e.Group = EntryGroup.Mover;
                TakeSlot(e);
                e.MoverIndex = _movers.Count;
                _movers.Add(e);
                if (_moverSlots.Length < _movers.Count)
                {
                    Array.Resize(ref _moverSlots, _moverSlots.Length * 2);
                    Array.Resize(ref _near, _moverSlots.Length);
                }

                _moverSlots[e.MoverIndex] = e.Slot;
                _near[e.MoverIndex] = default;
                Movers.AddProxy(e, false);
            }
        }

        // No rebuild once a level's statics are in: inserted as a road is built, along z, the tree's cost is lower than
        // after the engine's shuffling rebuild, which also allocated a copy of every leaf (~8 KB for 500) each level.
        _ungrouped.Clear();
    }

    /// <summary>Tree boxes grown to hold every shape where it is now, so queries between steps see it.</summary>
    public void SyncTrees()
    {
        var moved = false;
        for (var i = 0; i < _stale.Count; i++)
        {
            var e = _stale[i];
            e.TreeStale = false;
            if (e.Removed || e.Group == EntryGroup.None)
            {
                continue;
            }

            if (e.Group == EntryGroup.Mover)
            {
                e.TreeBox = new JBoundingBox(PhysicsMath.ToJ(e.CurMin), PhysicsMath.ToJ(e.CurMax));
                Movers.Update(e);
                moved = true;
            }
            else
            {
                var box = e.TreeBox;
                var min = Vector3.Min(PhysicsMath.ToV(box.Min), e.CurMin);
                var max = Vector3.Max(PhysicsMath.ToV(box.Max), e.CurMax);
                e.TreeBox = new JBoundingBox(PhysicsMath.ToJ(min), PhysicsMath.ToJ(max));
                Statics.Update(e);
                Placed(e);
            }
        }

        _stale.Clear();

        // A leaf moved is put back where it fits now, but the tree above it is never reshaped: movers wandering
        // along the road leave boxes that span half of it and every ray opens them. A few leaves put back from the
        // root each time keep it as tight as the engine keeps its own in every step. Its leaves are all at rest to
        // the tree (they are moved by hand above), so the tree's own update does only that.
        if (moved)
        {
            Movers.Update(false, 0f);
        }
    }

    /// <param name="teleports">Whether some body may have been teleported in this step (false spares each mover a look at its body).</param>
    public void Find(long step, float dt, bool teleports = true)
    {
        _step = step;
        SortIn();
        RefreshHeard();

        // Bounds over the step: a collider that moved covers everything between its two poses.
        for (var i = 0; i < _movers.Count; i++)
        {
            var e = _movers[i];
            e.Moved = e.Fresh || e.Recheck || e.Position != e.PrevPosition || e.Rotation != e.PrevRotation;
            if (teleports && e.Body != null && e.Body.TeleportStep == step)
            {
                e.PrevPosition = e.Position;
                e.PrevRotation = e.Rotation;
                e.PrevMin = e.CurMin;
                e.PrevMax = e.CurMax;
            }

            e.Heard = e.HasReceivers;
            _boxes[e.Slot].Heard = e.Heard;
            Sweep(e);
            e.SweepWide = true;
        }

        // A static collider keeps its bounds until it moves, and for one step after (the sweep then shrinks back).
        for (var i = 0; i < _touched.Count; i++)
        {
            var e = _touched[i];
            if (e.Removed || e.Group != EntryGroup.Static)
            {
                continue;
            }

            e.Moved = e.Fresh || e.Recheck || e.Position != e.PrevPosition || e.Rotation != e.PrevRotation;
            if (e.Moved || e.SweepWide)
            {
                Sweep(e);
                e.SweepWide = e.Moved;
                e.TreeBox = new JBoundingBox(PhysicsMath.ToJ(e.SweepMin), PhysicsMath.ToJ(e.SweepMax));
                Statics.Update(e);
                Placed(e);
            }
        }

        SpreadPlaced();

        SortAlongZ();
        var movers = _movers.Count;
        var boxes = _boxes;
        var owners = _owners;
        var slots = _moverSlots;
        var nears = _near;
        for (var mi = 0; mi < movers; mi++)
        {
            var a = _movers[mi];
            ref readonly var ba = ref boxes[slots[mi]];
            var heard = ba.Heard;

            // Later movers whose bounds begin before this one's end.
            for (var k = mi + 1; k < movers; k++)
            {
                ref readonly var bb = ref boxes[slots[k]];
                if (bb.Min.Z > ba.Max.Z)
                {
                    break;
                }

                if ((heard || bb.Heard) && OverlapXY(ba, bb))
                {
                    ConsiderPair(a, _movers[k], dt);
                }
            }

            // Statics along its sweep.
            ref var around = ref nears[mi];
            if (!around.Valid || !Within(ba.Min, ba.Max, around.Min, around.Max))
            {
                LookAround(a, ref around);
            }

            var near = around.Slots;
            for (var h = 0; h < near.Length; h++)
            {
                ref readonly var bs = ref boxes[near[h]];
                if (bs.Group != EntryGroup.Static || (!heard && !bs.Heard))
                {
                    continue;
                }

                if (!(bs.Min.Z > ba.Max.Z || bs.Max.Z < ba.Min.Z) && OverlapXY(ba, bs))
                {
                    ConsiderPair(owners[near[h]]!, a, dt);
                }
            }

            // Every pair of this mover has been looked at (earlier movers met it in their turn).
            Settle(a);
        }

        Exits.Clear();
        foreach (var pair in _pairs.Values)
        {
            if (pair.Stamp != step)
            {
                Exits.Add(pair);
            }
        }

        for (var i = 0; i < Exits.Count; i++)
        {
            _pairs.Remove(Exits[i].Key);
        }

        Exits.Sort(ContactPair.CompareByKey);
        Enters.Sort(ContactPair.CompareByKey);
    }

    /// <summary>The step is over: poses become the start of the next sweep (movers settled during the search).</summary>
    public void Settle()
    {
        // Statics that moved stay listed one more step, while their sweep shrinks back.
        var kept = 0;
        for (var i = 0; i < _touched.Count; i++)
        {
            var e = _touched[i];
            Settle(e);
            if (!e.Removed && e.Group == EntryGroup.Static && e.SweepWide)
            {
                _touched[kept++] = e;
            }
            else if (e.Group != EntryGroup.None || e.Removed)
            {
                e.Touched = false;
            }
            else
            {
                // Not sorted in yet: looked at once it is.
                _touched[kept++] = e;
            }
        }

        _touched.RemoveRange(kept, _touched.Count - kept);
    }

    /// <summary>A contact that began is dropped untold (one side left the world meanwhile).</summary>
    public void Drop(ContactPair pair)
    {
        _pairs.Remove(pair.Key);
        _spare.Push(pair);
    }

    /// <summary>Told pairs are done with; ended ones are kept for reuse.</summary>
    public void Recycle()
    {
        for (var i = 0; i < Exits.Count; i++)
        {
            _spare.Push(Exits[i]);
        }

        Exits.Clear();
        Enters.Clear();
    }

    private static void Settle(ColliderEntry e)
    {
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

    private void Ungroup(ColliderEntry e)
    {
        if (e.Group == EntryGroup.Static)
        {
            Statics.RemoveProxy(e);
        }
        else if (e.Group == EntryGroup.Mover)
        {
            Movers.RemoveProxy(e);
            var i = e.MoverIndex;
            var lastIndex = _movers.Count - 1;
            var last = _movers[lastIndex];
            _movers[i] = last;
            _moverSlots[i] = _moverSlots[lastIndex];
            Store(_near[i].More);
            _near[i] = _near[lastIndex];
            _near[lastIndex] = default;
            last.MoverIndex = i;
            _movers.RemoveAt(lastIndex);
            e.MoverIndex = -1;
        }

        e.Group = EntryGroup.None;
        FreeSlot(e);
    }

    // A static got a new tree box: neighbourhoods it now reaches take it in, and lookups see it there.
    private void Placed(ColliderEntry e)
    {
        _placed.Add(e);
        _index.Place(e.Slot, PhysicsMath.ToV(e.TreeBox.Min), PhysicsMath.ToV(e.TreeBox.Max));
    }

    private void TakeSlot(ColliderEntry e)
    {
        var slot = _freeSlots.Count != 0 ? _freeSlots.Pop() : _slotsUsed++;
        if (slot >= _boxes.Length)
        {
            Array.Resize(ref _boxes, _boxes.Length * 2);
            Array.Resize(ref _owners, _owners.Length * 2);
        }

        e.Slot = slot;
        _owners[slot] = e;
        ref var box = ref _boxes[slot];
        box.Min = e.CurMin;
        box.Max = e.CurMax;
        box.Id = e.Id;
        box.Group = e.Group;
        box.Heard = e.HasReceivers;
    }

    private void FreeSlot(ColliderEntry e)
    {
        var slot = e.Slot;
        if (slot < 0)
        {
            return;
        }

        _boxes[slot] = default;
        _owners[slot] = null;
        _freeSlots.Push(slot);
        e.Slot = -1;
    }

    // A contact handler came or went somewhere: the statics' flags are read again, and movers look around afresh
    // (a mover nobody listens to keeps only the statics someone does).
    private void RefreshHeard()
    {
        var version = GameObject.HandlersVersion;
        if (version == _heardVersion)
        {
            return;
        }

        _heardVersion = version;
        for (var i = 0; i < _slotsUsed; i++)
        {
            if (_boxes[i].Group == EntryGroup.Static)
            {
                _boxes[i].Heard = _owners[i]!.HasReceivers;
            }
        }

        for (var i = 0; i < _movers.Count; i++)
        {
            _near[i].Valid = false;
        }
    }

    // A mover's neighbourhood: the statics around its sweep, with room to move for a few steps before it asks again.
    // One nobody listens to holds only the few statics someone does, so it takes more room and asks less often.
    private void LookAround(ColliderEntry a, ref MoverNear near)
    {
        var travel = Vector3.Distance(a.Position, a.PrevPosition);
        var reach = new Vector3(a.Heard ? MathF.Min(8f, 0.5f + (4f * travel)) : MathF.Min(8f, 2f + (8f * travel)));
        near.Min = a.SweepMin - reach;
        near.Max = a.SweepMax + reach;
        _hits.Clear();
        _index.Query(near.Min, near.Max, _boxes, _slotsUsed, all: a.Heard, _hits);
        var count = _hits.Count;
        if (count <= NearSlots.Length)
        {
            Store(near.More);
            near.More = null;
            _hits.CopyTo(near.Inline);
        }
        else
        {
            if (near.More == null || near.More.Length < count)
            {
                Store(near.More);
                near.More = TakeNear(Math.Max(MinNear, count * 2));
            }

            _hits.CopyTo(near.More);
        }

        near.Count = count;
        near.Found = count;
        _hits.Clear();
        near.Valid = true;
    }

    // Statics that got a new tree box join the neighbourhoods they now reach; too many and those are asked again.
    private void SpreadPlaced()
    {
        if (_placed.Count == 0)
        {
            return;
        }

        var wholesale = (long)_placed.Count * _movers.Count > MaxSpreadTests;
        for (var m = 0; m < _movers.Count; m++)
        {
            var a = _movers[m];
            ref var near = ref _near[m];
            if (!near.Valid)
            {
                continue;
            }

            if (wholesale)
            {
                near.Valid = false;
                continue;
            }

            for (var i = 0; i < _placed.Count; i++)
            {
                var s = _placed[i];
                if (s.Removed || s.Group != EntryGroup.Static || (!a.Heard && !_boxes[s.Slot].Heard))
                {
                    continue;
                }

                var box = s.TreeBox;
                if (Within(PhysicsMath.ToV(box.Min), PhysicsMath.ToV(box.Max), near.Min, near.Max, touchOnly: true) && !near.Holds(s.Slot))
                {
                    AddNear(ref near, s.Slot);
                }
            }

            // Statics that come and go beside a mover at rest would pile up: it asks afresh instead.
            if (near.Count > 16 + (2 * near.Found))
            {
                near.Valid = false;
            }
        }

        _placed.Clear();
    }

    private void AddNear(ref MoverNear near, int slot)
    {
        if (near.More == null && near.Count < NearSlots.Length)
        {
            near.Inline[near.Count++] = slot;
            return;
        }

        if (near.More == null || near.Count == near.More.Length)
        {
            var grown = TakeNear(Math.Max(MinNear, near.Count * 2));
            near.Slots.CopyTo(grown);
            Store(near.More);
            near.More = grown;
        }

        near.More[near.Count++] = slot;
    }

    /// <summary>Entries that left no longer wait for a tree update (their entries serve other colliders next).</summary>
    public void ForgetRemovedStale()
    {
        var kept = 0;
        for (var i = 0; i < _stale.Count; i++)
        {
            var e = _stale[i];
            if (e.Removed)
            {
                e.TreeStale = false;
                continue;
            }

            _stale[kept++] = e;
        }

        _stale.RemoveRange(kept, _stale.Count - kept);
    }

    // Stores come in sizes 4, 8, 16...: one that is given back fits every later need of its size.
    private int[] TakeNear(int atLeast)
    {
        var bucket = 0;
        while ((4 << bucket) < atLeast && bucket < _spareNear.Length - 1)
        {
            bucket++;
        }

        var size = Math.Max(4 << bucket, atLeast);
        return _spareNear[bucket] is { Count: > 0 } spare && spare.Peek().Length >= size ? spare.Pop() : new int[size];
    }

    private void Store(int[]? near)
    {
        if (near == null)
        {
            return;
        }

        var bucket = 0;
        while ((4 << (bucket + 1)) <= near.Length && bucket < _spareNear.Length - 1)
        {
            bucket++;
        }

        var spare = _spareNear[bucket] ??= new Stack<int[]>(MaxSpareNear);
        if (spare.Count < MaxSpareNear)
        {
            spare.Push(near);
        }
    }

    // Whether min..max lies inside the outer box (or, with touchOnly, meets it at all).
    private static bool Within(Vector3 min, Vector3 max, Vector3 outerMin, Vector3 outerMax, bool touchOnly = false) =>
        touchOnly
            ? !(min.X > outerMax.X || max.X < outerMin.X || min.Y > outerMax.Y || max.Y < outerMin.Y || min.Z > outerMax.Z || max.Z < outerMin.Z)
            : min.X >= outerMin.X && min.Y >= outerMin.Y && min.Z >= outerMin.Z && max.X <= outerMax.X && max.Y <= outerMax.Y && max.Z <= outerMax.Z;

    private static bool Before(in SweepBox x, in SweepBox y) =>
        x.Min.Z < y.Min.Z || (x.Min.Z == y.Min.Z && x.Id < y.Id);

    private static bool OverlapXY(in SweepBox a, in SweepBox b) =>
        !(b.Min.X > a.Max.X || b.Max.X < a.Min.X || b.Min.Y > a.Max.Y || b.Max.Y < a.Min.Y);

    private void Sweep(ColliderEntry e)
    {
        var skin = new Vector3(e.IsTrigger ? 0f : ExitSkin);
        e.SweepMin = Vector3.Min(e.CurMin, e.PrevMin) - skin;
        e.SweepMax = Vector3.Max(e.CurMax, e.PrevMax) + skin;
        ref var box = ref _boxes[e.Slot];
        box.Min = e.SweepMin;
        box.Max = e.SweepMax;
    }

    // Insertion sort on the packed boxes: the order barely changes from step to step.
    private void SortAlongZ()
    {
        var list = _movers;
        var slots = _moverSlots;
        var near = _near;
        var boxes = _boxes;
        for (var i = 1; i < list.Count; i++)
        {
            var slot = slots[i];
            ref readonly var box = ref boxes[slot];
            var j = i - 1;
            if (!Before(box, boxes[slots[j]]))
            {
                continue;
            }

            var e = list[i];
            var around = near[i];
            while (j >= 0 && Before(box, boxes[slots[j]]))
            {
                list[j + 1] = list[j];
                slots[j + 1] = slots[j];
                near[j + 1] = near[j];
                list[j + 1].MoverIndex = j + 1;
                j--;
            }

            list[j + 1] = e;
            slots[j + 1] = slot;
            near[j + 1] = around;
            e.MoverIndex = j + 1;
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
        if (_ignored.Count != 0 && _ignored.Contains(PhysicsWorld.IgnoreKey(a.Collider.PhysicsId, b.Collider.PhysicsId)))
        {
            return;
        }

        if (!a.HasReceivers && !b.HasReceivers)
        {
            return;
        }

        var key = ((long)a.Id << 32) | (uint)b.Id;
        ContactPair? existing;
        if (!a.Moved && !b.Moved)
        {
            // Nothing moved: the contact state is what it was.
            if (_pairs.TryGetValue(key, out existing))
            {
                existing.Stamp = _step;
            }

            return;
        }

        // A trigger pair is tested before its contact is looked up (most pairs a sweep brings near do not touch); a
        // solid pair's skin depends on whether it touched already.
        var trigger = a.IsTrigger || b.IsTrigger;
        existing = null;
        if (!trigger)
        {
            _pairs.TryGetValue(key, out existing);
        }

        var skin = trigger ? 0f : existing != null ? ExitSkin : EnterSkin;
        var met = MeetingSample(a, b, skin, out var samples);
        if (met == 0)
        {
            return;
        }

        if (trigger)
        {
            _pairs.TryGetValue(key, out existing);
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
        pair.Meeting = MeetingAt(a, b, skin, met, samples);
        pair.RelativeVelocity = VelocityOf(a, dt) - VelocityOf(b, dt);
        _pairs.Add(key, pair);
        Enters.Add(pair);
    }

    private static Vector3 VelocityOf(ColliderEntry e, float dt)
    {
        if (e.Body != null && e.Body.JBody != null)
        {
            return e.Body.Velocity;
        }

        return (e.Position - e.PrevPosition) / dt;
    }

    /// <summary>
    /// Tests the shapes at evenly spaced poses over the step, so a thin volume between two poses is met: the first of
    /// <paramref name="samples"/> poses (counted from 1, the last being where both stand now) at which they overlap, or 0.
    /// </summary>
    public static int MeetingSample(ColliderEntry a, ColliderEntry b, float skin, out int samples)
    {
        var travel = Vector3.Distance(a.Position, a.PrevPosition) + Vector3.Distance(b.Position, b.PrevPosition);
        var spacing = MathF.Max(0.01f, 0.5f * (a.Shape.MinThickness + b.Shape.MinThickness));
        samples = travel > spacing ? Math.Min(MaxSweepSamples, (int)MathF.Ceiling(travel / spacing)) : 1;
        var sa = a.Shape;
        sa.Margin = skin;
        for (var k = 1; k <= samples; k++)
        {
            Pose(a, b, k, samples, out var pa, out var ra, out var pb, out var rb);
            if (QuickOverlap.TryTest(sa, pa, ra, b.Shape, pb, rb, skin, out var quick)
                ? quick
                : NarrowPhase.Overlap(sa, b.Shape, PhysicsMath.ToJ(ra), PhysicsMath.ToJ(rb), PhysicsMath.ToJ(pa), PhysicsMath.ToJ(pb)))
            {
                return k;
            }
        }

        return 0;
    }

    /// <summary>The shapes and poses at sample <paramref name="k"/> of <see cref="MeetingSample"/>, for a contact that began.</summary>
    public static Meeting MeetingAt(ColliderEntry a, ColliderEntry b, float skin, int k, int samples)
    {
        var sa = a.Shape;
        sa.Margin = skin;
        Pose(a, b, k, samples, out var pa, out var ra, out var pb, out var rb);
        return new Meeting(sa, b.Shape, pa, ra, pb, rb);
    }

    private static void Pose(ColliderEntry a, ColliderEntry b, int k, int samples, out Vector3 pa, out Quaternion ra, out Vector3 pb, out Quaternion rb)
    {
        var f = (float)k / samples;
        pa = k == samples ? a.Position : Vector3.Lerp(a.PrevPosition, a.Position, f);
        pb = k == samples ? b.Position : Vector3.Lerp(b.PrevPosition, b.Position, f);
        ra = k == samples || a.Rotation == a.PrevRotation ? a.Rotation : Quaternion.Slerp(a.PrevRotation, a.Rotation, f);
        rb = k == samples || b.Rotation == b.PrevRotation ? b.Rotation : Quaternion.Slerp(b.PrevRotation, b.Rotation, f);
    }

    /// <summary>Contact point and normal (from B toward A) of two shapes found overlapping at these poses.</summary>
    public static void ContactAt(in Meeting at, out Vector3 point, out Vector3 normal)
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
}
