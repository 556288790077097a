using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Race;

/// <summary>
/// A drawbridge chain: a thin shape stretched every frame from its post's pulley to its end on the deck, so it
/// follows the deck as it lowers or rises. Only looks; nothing collides with it.
/// </summary>
public sealed class BridgeChain : Component
{
    public Transform? from;

    public Transform? to;

    /// <summary>The chain's shape, one unit long along its local Y before it is stretched.</summary>
    public MeshRenderer? rend;

    protected override void LateUpdate()
    {
        if (from == null || to == null || rend == null || from.GameObject.IsDestroyed || to.GameObject.IsDestroyed)
        {
            return;
        }

        var a = from.Position;
        var b = to.Position;
        var span = b - a;
        var length = span.Length();
        Transform.Position = (a + b) * 0.5f;
        Transform.Rotation = length > 1e-4f ? Along(span / length) : Quaternion.Identity;
        var size = rend.Size;
        rend.Size = new Vector3(size.X, length, size.Z);
    }

    // The turn that carries the up axis onto the unit direction d.
    private static Quaternion Along(Vector3 d)
    {
        var dot = Vector3.Dot(Vector3.UnitY, d);
        if (dot > 0.9999f)
        {
            return Quaternion.Identity;
        }

        if (dot < -0.9999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }

        var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
