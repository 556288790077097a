using System.Numerics;

namespace ZekBall.Platform.Physics;

/// <summary>
/// The statics' tree boxes by slot, ordered along z for a mover's neighbourhood lookup: a binary search and a short
/// scan over packed arrays instead of a walk down the static tree. Statics placed since the order was built, and
/// the long ones (a ground, a road), are scanned as they are; the order is built again once enough were placed.
/// </summary>
internal sealed class StaticIndex
{
    // Longer than this along z and a static is scanned on every lookup rather than stretching every scan.
    private const float LongZ = 8f;

    private readonly List<int> _long = [];
    private readonly List<int> _placed = [];
    private Vector3[] _min = new Vector3[256];
    private Vector3[] _max = new Vector3[256];

    // Listed among the placed since the order was built: its place in the order is out of date.
    private bool[] _listed = new bool[256];
    private int[] _order = new int[256];
    private float[] _keys = new float[256];
    private int _ordered;

    // The longest static in the order: one starting this far before a box may still reach into it.
    private float _reach;

    /// <summary>The static in this slot has a new tree box.</summary>
    public void Place(int slot, Vector3 min, Vector3 max)
    {
        if (slot >= _min.Length)
        {
            var size = Math.Max(slot + 1, _min.Length * 2);
            Array.Resize(ref _min, size);
            Array.Resize(ref _max, size);
            Array.Resize(ref _listed, size);
        }

        _min[slot] = min;
        _max[slot] = max;
        if (!_listed[slot])
        {
            _listed[slot] = true;
            _placed.Add(slot);
        }
    }

    /// <summary>
    /// Adds to <paramref name="hits"/> the slots of statics whose tree boxes meet min..max (closed), only those
    /// someone listens to unless <paramref name="all"/>. A slot is given once.
    /// </summary>
    public void Query(Vector3 min, Vector3 max, SweepBox[] boxes, int slotsUsed, bool all, List<int> hits)
    {
        if (_placed.Count > 32 + (_ordered / 8))
        {
            Build(boxes, slotsUsed);
        }

        var keys = _keys;
        var i = LowerBound(keys, _ordered, min.Z - _reach);
        for (; i < _ordered && keys[i] <= max.Z; i++)
        {
            var slot = _order[i];
            if (!_listed[slot])
            {
                Check(slot, min, max, boxes, all, hits);
            }
        }

        for (var k = 0; k < _long.Count; k++)
        {
            var slot = _long[k];
            if (!_listed[slot])
            {
                Check(slot, min, max, boxes, all, hits);
            }
        }

        for (var k = 0; k < _placed.Count; k++)
        {
            Check(_placed[k], min, max, boxes, all, hits);
        }
    }

    private void Check(int slot, Vector3 min, Vector3 max, SweepBox[] boxes, bool all, List<int> hits)
    {
        ref readonly var box = ref boxes[slot];
        if (box.Group != EntryGroup.Static || (!all && !box.Heard))
        {
            return;
        }

        var lo = _min[slot];
        var hi = _max[slot];
        if (!(lo.X > max.X || hi.X < min.X || lo.Y > max.Y || hi.Y < min.Y || lo.Z > max.Z || hi.Z < min.Z))
        {
            hits.Add(slot);
        }
    }

    private void Build(SweepBox[] boxes, int slotsUsed)
    {
        if (_order.Length < slotsUsed)
        {
            _order = new int[slotsUsed * 2];
            _keys = new float[slotsUsed * 2];
        }

        _ordered = 0;
        _reach = 0f;
        _long.Clear();
        _placed.Clear();
        for (var slot = 0; slot < slotsUsed && slot < _min.Length; slot++)
        {
            _listed[slot] = false;
            if (boxes[slot].Group != EntryGroup.Static)
            {
                continue;
            }

            var length = _max[slot].Z - _min[slot].Z;
            if (!(length <= LongZ))
            {
                _long.Add(slot);
                continue;
            }

            _order[_ordered] = slot;
            _keys[_ordered] = _min[slot].Z;
            _reach = MathF.Max(_reach, length);
            _ordered++;
        }

        Array.Sort(_keys, _order, 0, _ordered);
    }

    // First index whose key is at least the value.
    private static int LowerBound(float[] keys, int count, float value)
    {
        var lo = 0;
        var hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (keys[mid] < value)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }
}
