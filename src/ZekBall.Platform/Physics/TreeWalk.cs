using System.Numerics;
using Jitter2.Collision;

namespace ZekBall.Platform.Physics;

/// <summary>
/// Walks the engine's bounding-volume tree without calls through interfaces or delegates: leaves along a ray nearest
/// first, with a bound the caller tightens as it finds hits.
/// </summary>
internal sealed class TreeWalk
{
    private int[] _stack = new int[64];
    private float[] _enters = new float[64];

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

        // A zero component would make 0 * infinity at a face; a tiny one keeps every slab product a number.
        var inv = new Vector3(1f / NonZero(direction.X), 1f / NonZero(direction.Y), 1f / NonZero(direction.Z));
        var nodes = tree.Nodes;
        var top = 0;
        var first = Enter(nodes[root].ExpandedBox, origin, inv);
        PushAt(ref top, root, first);
        while (top > 0)
        {
            top--;

            // Each node waits on the stack with the distance at which the ray enters it.
            if (!(_enters[top] <= visitor.Bound))
            {
                continue;
            }

            ref readonly var node = ref nodes[_stack[top]];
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
            var bound = visitor.Bound;
            if (left <= right)
            {
                PushIfWithin(ref top, node.Right, right, bound);
                PushIfWithin(ref top, node.Left, left, bound);
            }
            else
            {
                PushIfWithin(ref top, node.Left, left, bound);
                PushIfWithin(ref top, node.Right, right, bound);
            }
        }
    }

    /// <summary>Where the ray enters the box (0 when it starts inside), or +infinity when it misses.</summary>
    private static float Enter(in TreeBox box, Vector3 origin, Vector3 inv)
    {
        var t1 = (new Vector3(box.Min.X, box.Min.Y, box.Min.Z) - origin) * inv;
        var t2 = (new Vector3(box.Max.X, box.Max.Y, box.Max.Z) - origin) * inv;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        var enter = MathF.Max(MathF.Max(lo.X, 0f), MathF.Max(lo.Y, lo.Z));
        var exit = MathF.Min(hi.X, MathF.Min(hi.Y, hi.Z));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    private static float NonZero(float d) => d == 0f ? 1e-30f : d;

    private void PushIfWithin(ref int top, int node, float enter, float bound)
    {
        if (enter <= bound)
        {
            PushAt(ref top, node, enter);
        }
    }

    private void PushAt(ref int top, int node, float enter)
    {
        if (top == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
            Array.Resize(ref _enters, _enters.Length * 2);
        }

        _enters[top] = enter;
        _stack[top++] = node;
    }

    private void Push(ref int top, int node)
    {
        if (top == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
            Array.Resize(ref _enters, _enters.Length * 2);
        }

        _stack[top++] = node;
    }
}
