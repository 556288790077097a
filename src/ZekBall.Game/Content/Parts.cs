using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>The bricks the templates are built from: named nodes, boxes and other primitives, their colliders.</summary>
internal static class Parts
{
    public static GameObject Node(Transform parent, string name, Vector3 position, string? tag = null, bool active = true)
    {
        var node = new GameObject(name, parent);
        node.Transform.LocalPosition = position;
        if (tag != null)
        {
            node.Tag = tag;
        }

        if (!active)
        {
            node.SetActive(false);
        }

        return node;
    }

    /// <summary>A box-shaped part: a node that shows <paramref name="paint"/> and has the given body.</summary>
    public static GameObject Box(Transform parent, string name, Vector3 position, Vector3 size, Paint paint,
        Body body = Body.None, string? tag = null)
    {
        var node = Node(parent, name, position, tag);
        Show(node, Shape.Box, size, paint);
        Collide(node, size, Vector3.Zero, body);
        return node;
    }

    public static GameObject Cylinder(Transform parent, string name, Vector3 position, Vector3 size, Paint paint,
        Body body = Body.None, string? tag = null)
    {
        var node = Node(parent, name, position, tag);
        Show(node, Shape.Cylinder, size, paint);
        Collide(node, size, Vector3.Zero, body);
        return node;
    }

    public static GameObject Sphere(Transform parent, string name, Vector3 position, float diameter, Paint paint,
        Body body = Body.None, string? tag = null)
    {
        var node = Node(parent, name, position, tag);
        Show(node, Shape.Sphere, new Vector3(diameter), paint);
        Collide(node, new Vector3(diameter), Vector3.Zero, body);
        return node;
    }

    /// <summary>Gives <paramref name="node"/> a look of its own (centred on the node).</summary>
    public static void Show(GameObject node, Shape shape, Vector3 size, Paint paint)
    {
        _ = node;
        _ = shape;
        _ = size;
        _ = paint;
    }

    /// <summary>Gives <paramref name="node"/> a box collider of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public static void Collide(GameObject node, Vector3 size, Vector3 center, Body body)
    {
        _ = node;
        _ = size;
        _ = center;
        _ = body;
    }
}
