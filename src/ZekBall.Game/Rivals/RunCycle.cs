using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Rivals;

/// <summary>
/// Swings a running figure's arms and legs from its animator's pose: legs and arms in opposition while the
/// "Run" flag holds, a wind-up of the throwing arm, arms thrown up in a fall, a wave while dancing, a slight
/// sway at rest. The body's own lean and topple are the drawer's; this only moves the limbs' pivots.
/// </summary>
public sealed class RunCycle : Component
{
    public Animator? animator;
    public Transform? leftArm;
    public Transform? rightArm;
    public Transform? leftLeg;
    public Transform? rightLeg;

    /// <summary>Largest leg swing either way, degrees.</summary>
    public float stride = 38f;

    protected override void LateUpdate()
    {
        if (animator == null || leftArm == null || rightArm == null || leftLeg == null || rightLeg == null)
        {
            return;
        }

        var now = Limbs(animator.Pose, animator.Phase);
        var w = Math.Clamp(animator.PoseWeight, 0f, 1f);
        if (w < 1f)
        {
            // The limbs ease out of the last pose as the body does: a rival gets up, it does not pop up.
            var before = Limbs(animator.PreviousPose, 1f);
            now = new Pose(
                Lerp(before.LegL, now.LegL, w),
                Lerp(before.LegR, now.LegR, w),
                Lerp(before.ArmL, now.ArmL, w),
                Lerp(before.ArmR, now.ArmR, w),
                Lerp(before.Spread, now.Spread, w));
        }

        var (legL, legR, armL, armR, spread) = now;
        leftLeg.LocalRotation = Euler.FromEuler(legL, 0f, 0f);
        rightLeg.LocalRotation = Euler.FromEuler(legR, 0f, 0f);
        leftArm.LocalRotation = Euler.FromEuler(armL, 0f, -spread);
        rightArm.LocalRotation = Euler.FromEuler(armR, 0f, spread);
    }

    /// <summary>Leg and arm swings of a pose at a phase of its cycle, degrees.</summary>
    private Pose Limbs(PoseKind pose, float phase)
    {
        var wave = MathF.Sin(phase * MathF.PI * 2f);
        float legL, legR, armL, armR, spread;
        switch (pose)
        {
            case PoseKind.Run:
                legL = stride * wave;
                legR = -stride * wave;
                armL = -stride * 0.9f * wave;
                armR = stride * 0.9f * wave;
                spread = 8f;
                break;
            case PoseKind.Throw:
                legL = 0f;
                legR = 0f;
                armL = 20f;
                armR = -160f * MathF.Sin(phase * MathF.PI);
                spread = 10f;
                break;
            case PoseKind.Fall:
            case PoseKind.FallForward:
                legL = 15f;
                legR = -10f;
                armL = -150f;
                armR = -140f;
                spread = 35f;
                break;
            case PoseKind.Dance:
                legL = 10f * wave;
                legR = -10f * wave;
                armL = -150f + (20f * wave);
                armR = -150f - (20f * wave);
                spread = 25f;
                break;
            default:
                legL = 0f;
                legR = 0f;
                armL = 4f * wave;
                armR = -4f * wave;
                spread = 6f;
                break;
        }

        return new Pose(legL, legR, armL, armR, spread);
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private readonly record struct Pose(float LegL, float LegR, float ArmL, float ArmR, float Spread);
}
