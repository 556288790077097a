using System.Numerics;
using ZekBall.Platform.Rendering;

namespace ZekBall.Desktop.Drawing;

/// <summary>
/// The procedural poses of an <see cref="Animator"/> as a small move and turn of the figure about its own
/// origin: a bob and sway while running, a lean to throw, a topple to fall, a spin to dance.
/// </summary>
public static class PoseOffsets
{
    public static Matrix4x4 Local(Animator animator)
    {
        var (pCurrent, eCurrent) = Offset(animator.Pose, animator.Phase);
        var w = Math.Clamp(animator.PoseWeight, 0f, 1f);
        var position = pCurrent;
        var euler = eCurrent;
        if (w < 1f)
        {
            // The pose blended out is taken at the end of its cycle (a fall fully fallen, a run mid-stride).
            var (pPrev, ePrev) = Offset(animator.PreviousPose, 1f);
            position = Vector3.Lerp(pPrev, pCurrent, w);
            euler = Vector3.Lerp(ePrev, eCurrent, w);
        }

        if (position == Vector3.Zero && euler == Vector3.Zero)
        {
            return Matrix4x4.Identity;
        }

        const float toRad = MathF.PI / 180f;
        var rotation = Quaternion.CreateFromYawPitchRoll(euler.Y * toRad, euler.X * toRad, euler.Z * toRad);
        return Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
    }

    /// <summary>Offset position (units) and turn (degrees about x, y, z) of a pose at a phase of its cycle.</summary>
    public static (Vector3 Position, Vector3 Euler) Offset(PoseKind pose, float phase)
    {
        var wave = MathF.Sin(phase * MathF.PI * 2f);
        return pose switch
        {
            PoseKind.Run => (new Vector3(0f, 0.08f * MathF.Abs(wave), 0f), new Vector3(4f, 0f, 5f * wave)),
            PoseKind.Throw => (Vector3.Zero, new Vector3(20f * MathF.Sin(phase * MathF.PI), 0f, 0f)),
            PoseKind.Fall => (new Vector3(0f, -0.2f * Smooth(phase), 0f), new Vector3(-80f * Smooth(phase), 0f, 0f)),
            PoseKind.FallForward => (new Vector3(0f, -0.2f * Smooth(phase), 0f), new Vector3(80f * Smooth(phase), 0f, 0f)),
            PoseKind.Dance => (new Vector3(0f, 0.15f * MathF.Abs(wave), 0f), new Vector3(0f, 360f * phase, 8f * wave)),
            _ => (new Vector3(0f, 0.02f * wave, 0f), Vector3.Zero),
        };
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
