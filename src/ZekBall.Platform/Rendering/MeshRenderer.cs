using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// A primitive shape drawn at its object: <see cref="Size"/> in local units, then the transform's scale,
/// rotation and position. The first material colours the whole shape; a second one, where a template gives
/// it, colours the shape's accent part (a ball's stripe).
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly List<Material> _materials = new() { new Material() };

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>Size of the shape before the transform's scale (box edges; sphere and capsule diameter in x).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Offset of the shape's centre from the object, in local units.</summary>
    public Vector3 Center { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Scenery that adds to the picture but tells the player nothing: a drawer short of time leaves it out.</summary>
    public bool IsDetail { get; set; }

    /// <summary>The first material.</summary>
    public Material Material
    {
        get => _materials[0];
        set => _materials[0] = value ?? new Material();
    }

    /// <summary>The second material, or null when the renderer has one only. Setting null drops it.</summary>
    public Material? SecondMaterial
    {
        get => _materials.Count > 1 ? _materials[1] : null;
        set
        {
            if (value == null)
            {
                if (_materials.Count > 1)
                {
                    _materials.RemoveRange(1, _materials.Count - 1);
                }
            }
            else if (_materials.Count > 1)
            {
                _materials[1] = value;
            }
            else
            {
                _materials.Add(value);
            }
        }
    }

    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>Replaces every material; an empty list leaves one plain white material.</summary>
    public void SetMaterials(params Material[] materials)
    {
        _materials.Clear();
        foreach (var m in materials)
        {
            if (m != null)
            {
                _materials.Add(m);
            }
        }

        if (_materials.Count == 0)
        {
            _materials.Add(new Material());
        }
    }

    /// <summary>World matrix of the unit shape: size and centre first, then the object's transform.</summary>
    public Matrix4x4 WorldMatrix
        => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center) * Transform.LocalToWorldMatrix;

    /// <summary>Visible and enabled on an active object: the drawer draws it.</summary>
    public bool IsDrawn => Visible && IsActiveAndEnabled;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
