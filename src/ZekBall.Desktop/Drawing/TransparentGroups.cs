using System.Numerics;
using PrimitiveShape = ZekBall.Platform.Rendering.PrimitiveShape;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// A frame's transparent objects, put in far-to-near order and cut into groups of one mesh that can each go in
/// one draw call: instances of a call are drawn in order, so runs of neighbours in that order sharing a mesh keep
/// it. Pooled arrays only: nothing is allocated per frame once the lists have grown.
/// </summary>
public sealed class TransparentGroups
{
    private static readonly Comparison<Entry> FarFirstOrder = FarFirst;
    private Entry[] _entries = new Entry[64];
    private PrimitiveShape[] _groupShape = new PrimitiveShape[16];
    private int[] _groupCount = new int[16];

    /// <summary>Objects added since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Groups found by the last <see cref="Arrange"/>.</summary>
    public int GroupCount { get; private set; }

    public void Add(PrimitiveShape shape, in InstanceData instance)
    {
        if (Count == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
        }

        _entries[Count++] = new Entry { Shape = shape, Instance = instance };
    }

    /// <summary>Sorts the objects far to near from <paramref name="viewer"/> and groups them.</summary>
    public void Arrange(Vector3 viewer)
    {
        GroupCount = 0;
        if (Count == 0)
        {
            return;
        }

        for (var i = 0; i < Count; i++)
        {
            _entries[i].Distance = Vector3.DistanceSquared(_entries[i].Instance.Position, viewer);
        }

        // A cached delegate: sorting with an IComparer would wrap it in a new one every frame.
        new Span<Entry>(_entries, 0, Count).Sort(FarFirstOrder);
        for (var i = 0; i < Count; i++)
        {
            if (GroupCount > 0 && _groupShape[GroupCount - 1] == _entries[i].Shape)
            {
                _groupCount[GroupCount - 1]++;
                continue;
            }

            if (GroupCount == _groupShape.Length)
            {
                Array.Resize(ref _groupShape, GroupCount * 2);
                Array.Resize(ref _groupCount, GroupCount * 2);
            }

            _groupShape[GroupCount] = _entries[i].Shape;
            _groupCount[GroupCount++] = 1;
        }
    }

    /// <summary>Mesh and size of group <paramref name="index"/>; groups follow each other in drawing order.</summary>
    public (PrimitiveShape Shape, int Count) Group(int index) => (_groupShape[index], _groupCount[index]);

    /// <summary>Copies the arranged instances, group after group, into <paramref name="target"/> from <paramref name="at"/>.</summary>
    public void CopyTo(InstanceData[] target, int at)
    {
        for (var i = 0; i < Count; i++)
        {
            target[at + i] = _entries[i].Instance;
        }
    }

    public void Clear()
    {
        Count = 0;
        GroupCount = 0;
    }

    private static int FarFirst(Entry a, Entry b) => b.Distance.CompareTo(a.Distance);

    private struct Entry
    {
        public PrimitiveShape Shape;
        public InstanceData Instance;
        public float Distance;
    }
}
