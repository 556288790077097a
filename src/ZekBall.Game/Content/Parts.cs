/*
 * Turns a short description of a part into a scene node with a mesh and, if asked, a collider.
 * Box, Cylinder and Sphere all go through Part, which calls Node, Show and Collide in turn;
 * template builders can also call those three directly to put a look or a collider on a node of
 * their own.
 */
using System.Numerics;
using ZekBall.Platform.Physics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Content;

/// <summary>The bricks the templates are built from: named nodes, primitive looks and their colliders.</summary>
internal static class Parts
{
    /// <summary>
    /// The position is local to the parent. A null tag leaves the new object's own tag in place,
    /// and an inactive node is switched off only after it has been placed and tagged.
    /// </summary>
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
        => Part(parent, name, position, PrimitiveShape.Box, size, paint, body, tag);

    public static GameObject Cylinder(Transform parent, string name, Vector3 position, Vector3 size, Paint paint,
        Body body = Body.None, string? tag = null)
        => Part(parent, name, position, PrimitiveShape.Cylinder, size, paint, body, tag);

    /// <summary>
    /// One diameter fills all three axes of the size, and Collide halves it again: a diameter of
    /// 0.5 gives a collider radius of 0.25.
    /// </summary>
    public static GameObject Sphere(Transform parent, string name, Vector3 position, float diameter, Paint paint,
        Body body = Body.None, string? tag = null)
        => Part(parent, name, position, PrimitiveShape.Sphere, new Vector3(diameter), paint, body, tag);

    /// <summary>Gives <paramref name="node"/> a look of its own, its shape centred at <paramref name="center"/>.</summary>
    public static MeshRenderer Show(GameObject node, PrimitiveShape shape, Vector3 size, Paint paint, Vector3 center = default)
    {
        // Adds a renderer on each call and does not look for an existing one. The centre moves
        // only the drawn shape, so a caller that offsets it must give Collide the same centre to
        // keep the two aligned.
        var renderer = node.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Center = center;
        renderer.Material = paint.ToMaterial();
        return renderer;
    }

    /// <summary>Gives <paramref name="node"/> a collider; a sphere part gets a sphere, every other part a box.</summary>
    public static void Collide(GameObject node, Vector3 size, Vector3 center, Body body, PrimitiveShape shape = PrimitiveShape.Box)
    {
        // Body.None means a part that is only seen: it gets neither collider nor rigidbody.
        if (body == Body.None)
        {
            return;
        }

        Collider collider;
        if (shape == PrimitiveShape.Sphere)
        {
            var sphere = node.AddComponent<SphereCollider>();
            // Only the X size counts for a sphere, so uneven sizes would not match the drawn
            // shape.
            sphere.Radius = size.X / 2f;
            collider = sphere;
        }
        else
        {
            // Cylinders land here too, so their collider has corners that stick out past the round
            // side, up to about 1.41 times the radius.
            var box = node.AddComponent<BoxCollider>();
            box.Size = size;
            collider = box;
        }

        collider.Center = center;
        collider.IsTrigger = body == Body.Trigger;
        // Only a dynamic part gets a rigidbody, with gravity and a mass of 0.3. Its collider stays
        // solid, because IsTrigger is set for Body.Trigger alone.
        if (body == Body.Dynamic)
        {
            var rigidbody = node.AddComponent<Rigidbody>();
            rigidbody.UseGravity = true;
            rigidbody.Mass = 0.3f;
        }
    }

    private static GameObject Part(Transform parent, string name, Vector3 position, PrimitiveShape shape, Vector3 size,
        Paint paint, Body body, string? tag)
    {
        var node = Node(parent, name, position, tag);
        Show(node, shape, size, paint);
        // The zero centre matches the default used by Show above, so the collider sits exactly on
        // the drawn shape.
        Collide(node, size, Vector3.Zero, body, shape);
        return node;
    }
}
