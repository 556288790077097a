using System.Numerics;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>A text drawn in the world at its object (plus <see cref="Offset"/>), turned to face the camera.</summary>
public sealed class WorldLabel : Component
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in world units.</summary>
    public float FontSize { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    public Vector3 Offset { get; set; }

    /// <summary>True: the drawer turns the text to the camera; false: it lies in the object's own plane.</summary>
    public bool FaceCamera { get; set; } = true;

    public bool Visible { get; set; } = true;

    public Vector3 WorldPosition => Transform.Position + Offset;

    protected internal override void OnEnable() => Host.Rendering.Add(this);

    protected internal override void OnDisable() => Host.Rendering.Remove(this);
}
