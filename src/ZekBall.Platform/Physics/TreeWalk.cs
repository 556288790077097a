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

        // The stack in locals: the loop then keeps them in registers instead of reading the fields at every push.
        var stack = _stack;
        var enters = _enters;
        stack[0] = root;
        enters[0] = Enter(nodes[root].ExpandedBox, origin, inv);
        var top = 1;
        while (top > 0)
        {
            top--;

            // Each node waits on the stack with the distance at which the ray enters it.
            if (!(enters[top] <= visitor.Bound))
            {
                continue;
            }

            ref readonly var node = ref nodes[stack[top]];
            if (node.IsLeaf)
            {
                if (node.Proxy is ColliderEntry e)
                {
                    visitor.Visit(e);
                }

                continue;
            }

            // The nearer child is looked at first, so the bound shrinks before the farther one is opened.
            var leftNode = node.Left;
            var rightNode = node.Right;
            var left = Enter(nodes[leftNode].ExpandedBox, origin, inv);
            var right = Enter(nodes[rightNode].ExpandedBox, origin, inv);
            var bound = visitor.Bound;
            if (top + 2 > stack.Length)
            {
                Grow();
                stack = _stack;
                enters = _enters;
            }

            if (left <= right)
            {
                if (right <= bound)
                {
                    enters[top] = right;
                    stack[top++] = rightNode;
                }

                if (left <= bound)
                {
                    enters[top] = left;
                    stack[top++] = leftNode;
                }
            }
            else
            {
                if (left <= bound)
                {
                    enters[top] = left;
                    stack[top++] = leftNode;
                }

                if (right <= bound)
                {
                    enters[top] = right;
                    stack[top++] = rightNode;
                }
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

    private void Grow()
    {
        Array.Resize(ref _stack, _stack.Length * 2);
        Array.Resize(ref _enters, _enters.Length * 2);
    }
}
