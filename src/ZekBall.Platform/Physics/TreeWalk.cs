using System.Numerics;
using Jitter2.Collision;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Walks the engine's bounding-volume tree without calls through interfaces or delegates: leaves overlapping a
/// box, and leaves along a ray nearest first with a bound the caller tightens as it finds hits.
/// </summary>
internal sealed class TreeWalk
{
    private int[] _stack = new int[64];

    /// <summary>Adds the entries whose tree boxes overlap the box (closed) to <paramref name="hits"/>.</summary>
    public void Overlapping(DynamicTree tree, Vector3 min, Vector3 max, List<ColliderEntry> hits)
    {
        var root = tree.Root;
        if (root == DynamicTree.NullNode)
        {
            return;
        }

        var nodes = tree.Nodes;
        var top = 0;
        _stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_stack[--top]];
            var box = node.ExpandedBox;
            if (box.Min.X > max.X || box.Max.X < min.X || box.Min.Y > max.Y || box.Max.Y < min.Y
                || box.Min.Z > max.Z || box.Max.Z < min.Z)
            {
                continue;
            }

            if (node.IsLeaf)
            {
                if (node.Proxy is ColliderEntry e)
                {
                    hits.Add(e);
                }

                continue;
            }

            Push(ref top, node.Left);
            Push(ref top, node.Right);
        }
    }

    /// <summary>
    /// Visits the leaves whose boxes the ray enters within <see cref="IRayVisitor.Bound"/>, nearer subtrees first.
    /// </summary>
    public void AlongRay<TVisitor>(DynamicTree tree, Vector3 origin, Vector3 direction, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        var root = tree.Root;
        if (root == DynamicTree.NullNode)
        {
            return;
        }

        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var nodes = tree.Nodes;
        var top = 0;
        _stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_stack[--top]];
            if (!(Enter(node.ExpandedBox, origin, inv) <= visitor.Bound))
            {
                continue;
            }

            if (node.IsLeaf)
            {
                if (node.Proxy is ColliderEntry e)
                {
                    visitor.Visit(e);
                }

                continue;
            }

            // The nearer child is looked at first, so the bound shrinks before the farther one is opened.
            var left = Enter(nodes[node.Left].ExpandedBox, origin, inv);
            var right = Enter(nodes[node.Right].ExpandedBox, origin, inv);
            if (left <= right)
            {
                Push(ref top, node.Right);
                Push(ref top, node.Left);
            }
            else
            {
                Push(ref top, node.Left);
                Push(ref top, node.Right);
            }
        }
    }

    /// <summary>Where the ray enters the box (0 when it starts inside), or +infinity when it misses.</summary>
    private static float Enter(in TreeBox box, Vector3 origin, Vector3 inv)
    {
        var t1 = (PhysicsMath.ToV(box.Min) - origin) * inv;
        var t2 = (PhysicsMath.ToV(box.Max) - origin) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);

        // An axis the ray runs along gives NaN (0 * infinity) when the origin lies on a face: treat as inside.
        var enter = MathF.Max(0f, MathF.Max(Fix(lo.X, float.NegativeInfinity), MathF.Max(Fix(lo.Y, float.NegativeInfinity), Fix(lo.Z, float.NegativeInfinity))));
        var exit = MathF.Min(Fix(hi.X, float.PositiveInfinity), MathF.Min(Fix(hi.Y, float.PositiveInfinity), Fix(hi.Z, float.PositiveInfinity)));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    private static float Fix(float t, float fallback) => float.IsNaN(t) ? fallback : t;

    private void Push(ref int top, int node)
    {
        if (top == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }

        _stack[top++] = node;
    }
}
