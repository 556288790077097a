using System.Numerics;
using System.Runtime.InteropServices;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// One drawn object as the scene shaders read it per instance: the first three rows of its world transform
/// (column-vector convention, so world = (dot(RowX, p), dot(RowY, p), dot(RowZ, p))), its colour as four bytes,
/// the texture offset (x, y) and scale (z, w), and the top-left corner of its texture's atlas cell.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct InstanceData
{
    /// <summary>Bytes of one instance in the vertex buffer.</summary>
    public const int Stride = 76;

    public Vector4 RowX;
    public Vector4 RowY;
    public Vector4 RowZ;

    /// <summary>Red, green, blue, alpha in memory order (read as normalised bytes).</summary>
    public uint Color;
    public Vector4 Uv;
    public Vector2 Cell;

    /// <summary>An instance placed by <paramref name="world"/> (row-vector convention, as the game's transforms).</summary>
    public static InstanceData Of(in Matrix4x4 world, Vector4 color, Vector4 uv, Vector2 cell) => new()
    {
        RowX = new Vector4(world.M11, world.M21, world.M31, world.M41),
        RowY = new Vector4(world.M12, world.M22, world.M32, world.M42),
        RowZ = new Vector4(world.M13, world.M23, world.M33, world.M43),
        Color = Byte(color.X) | (Byte(color.Y) << 8) | (Byte(color.Z) << 16) | (Byte(color.W) << 24),
        Uv = uv,
        Cell = cell,
    };

    /// <summary>Where the instance's origin lands in the world.</summary>
    public readonly Vector3 Position => new(RowX.W, RowY.W, RowZ.W);

    /// <summary>Where the mesh point <paramref name="p"/> lands in the world.</summary>
    public readonly Vector3 Transform(Vector3 p)
    {
        var v = new Vector4(p, 1f);
        return new Vector3(Vector4.Dot(RowX, v), Vector4.Dot(RowY, v), Vector4.Dot(RowZ, v));
    }

    private static uint Byte(float c) => (uint)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
}
