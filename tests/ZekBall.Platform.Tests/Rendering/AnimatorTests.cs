/*
 * Checks how an Animator turns named boolean flags into a current pose and how it blends from one
 * pose to the next. xUnit builds a new instance of the class for each test, so each test starts
 * with its own host and an animator with no flags set. The tests set flags, let the host run and
 * then read the pose, its weight and its phase.
 */
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class AnimatorTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly Animator _anim;

    public AnimatorTests() => _anim = new GameObject("Rival", _fx.Host.Scenes.ActiveScene).AddComponent<Animator>();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Flags_pick_the_pose_and_the_strongest_wins()
    {
        Assert.Equal(PoseKind.Idle, _anim.Pose);
        _anim.SetBool("Run", true);
        Assert.Equal(PoseKind.Run, _anim.Pose);
        _fx.Host.RunSeconds(0.3f);
        Assert.Equal(1f, _anim.PoseWeight);
        Assert.InRange(_anim.Phase, 0f, 1f);

        // FallForward outranks Run while both are set. The change keeps Run as the previous pose
        // and starts the blend again from weight 0.
        _anim.SetBool("FallForward", true);
        Assert.Equal(PoseKind.FallForward, _anim.Pose);
        Assert.Equal(PoseKind.Run, _anim.PreviousPose);
        Assert.Equal(0f, _anim.PoseWeight);

        // Dance ranks below FallForward, so the pose stays.
        _anim.SetBool("Dance", true);
        Assert.Equal(PoseKind.FallForward, _anim.Pose);
        Assert.True(_anim.GetBool("Run"));
        Assert.False(_anim.GetBool("Throw"));
    }

    [Fact]
    public void Flags_stay_as_set_unless_registered_as_one_shots()
    {
        _anim.SetBool("Throw", true);
        _fx.Host.RunSeconds(2f);
        Assert.True(_anim.GetBool("Throw"));
        // An unregistered flag holds its pose at the end, with the phase at 1, until it is cleared
        // by hand.
        Assert.Equal(1f, _anim.Phase);
        _anim.SetBool("Throw", false);

        _anim.SetOneShot("Throw", 0.5f);
        _anim.SetBool("Run", true);
        _anim.SetBool("Throw", true);
        Assert.Equal(PoseKind.Throw, _anim.Pose);

        // One second is past the 0.5 registered for Throw, so the flag has cleared itself and the
        // pose falls back to Run, which is still set.
        _fx.Host.RunSeconds(1f);
        Assert.False(_anim.GetBool("Throw"));
        Assert.Equal(PoseKind.Run, _anim.Pose);
    }

    [Fact]
    public void Getting_up_from_a_fall_blends_slower_than_other_changes()
    {
        _anim.SetBool("Run", true);
        _anim.SetBool("Fall", true);
        _fx.Host.RunSeconds(1f);

        _anim.SetBool("Fall", false);
        Assert.Equal((PoseKind.Run, PoseKind.Fall), (_anim.Pose, _anim.PreviousPose));
        // Just past BlendTime an ordinary change would have reached weight 1; a weight still
        // between 0.2 and 0.8 shows the longer GetUpTime at work.
        _fx.Host.RunSeconds(_anim.BlendTime + 0.02f);
        Assert.InRange(_anim.PoseWeight, 0.2f, 0.8f);
        _fx.Host.RunSeconds(_anim.GetUpTime);
        Assert.Equal(1f, _anim.PoseWeight);

        // Out of a run the quick blend holds.
        _anim.SetBool("Throw", true);
        _fx.Host.RunSeconds(_anim.BlendTime + 0.02f);
        Assert.Equal(1f, _anim.PoseWeight);
    }
}
