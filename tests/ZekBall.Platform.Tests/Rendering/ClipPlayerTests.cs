/*
 * Checks a player that runs named clips one at a time, with a queue for what comes next. Each test
 * starts with two clips registered: Throw2, which lasts half a second and ends, and Hold2, which
 * lasts one second and loops. Clips move on as the host runs, and the tests read the normalized
 * time, where 0 is the start of a clip and 1 its end.
 */
using System.Numerics;
using ZekBall.Platform.Rendering;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Rendering;

public sealed class ClipPlayerTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly ClipPlayer _player;

    public ClipPlayerTests()
    {
        _player = new GameObject("Hands", _fx.Host.Scenes.ActiveScene).AddComponent<ClipPlayer>();
        _player.AddClip("Throw2", 0.5f);
        _player.AddClip("Hold2", 1f, loop: true);
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void A_queued_clip_starts_when_the_current_one_ends()
    {
        Assert.True(_player.Play("Throw2"));
        Assert.True(_player.PlayQueued("Hold2"));
        Assert.True(_player.IsPlaying("Throw2"));

        _fx.Host.RunSeconds(0.25f);
        // A quarter second of a half-second clip is 0.25 / 0.5 = 0.5.
        Assert.Equal(0.5f, _player.NormalizedTime, 2);
        Assert.True(_player.IsPlaying("Throw2"));

        // The total is now 0.55 seconds, so Throw2 ended about 0.05 ago and Hold2 has only just
        // begun.
        _fx.Host.RunSeconds(0.3f);
        Assert.True(_player.IsPlaying("Hold2"));
        Assert.Equal("Hold2", _player.CurrentClipName);
        Assert.InRange(_player.NormalizedTime, 0f, 0.1f);

        // The looping clip keeps going.
        _fx.Host.RunSeconds(3f);
        Assert.True(_player.IsPlaying("Hold2"));
    }

    [Fact]
    public void Clip_speed_shortens_the_clip_and_play_restarts_it_dropping_the_queue()
    {
        // At speed 2.5 the half-second clip lasts 0.5 / 2.5 = 0.2 seconds, so 0.1 seconds is
        // halfway.
        _player.SetSpeed("Throw2", 2.5f);
        _player.Play("Throw2");
        _fx.Host.RunSeconds(0.1f);
        Assert.Equal(0.5f, _player.NormalizedTime, 2);

        _player.PlayQueued("Hold2");
        // Play must drop the queued Hold2. If it stayed, it would be looping after the 0.25
        // seconds below, and something would still be playing.
        _player.Play("Throw2");
        Assert.Equal(0f, _player.NormalizedTime);
        _fx.Host.RunSeconds(0.25f);
        Assert.False(_player.IsPlaying());
        Assert.Null(_player.CurrentClip);
    }

    [Fact]
    public void A_sampler_poses_the_object_and_stop_leaves_the_pose()
    {
        // The sampler is handed the object and the normalized time, so 0.4 seconds into a
        // one-second clip puts the object at a height of 4.
        _player.AddClip("Press", 1f, (go, t) => go.Transform.LocalPosition = new Vector3(0f, 10f * t, 0f), loop: true);
        _player.Play("Press");
        _fx.Host.RunSeconds(0.4f);
        Assert.Equal(4f, _player.Transform.LocalPosition.Y, 1);

        _player.Stop();
        // Time runs on after the stop to show that the pose is neither moved further nor put back.
        _fx.Host.RunSeconds(0.3f);
        Assert.Equal(4f, _player.Transform.LocalPosition.Y, 1);
        Assert.False(_player.IsPlaying());
    }

    [Fact]
    public void Unknown_clips_play_nothing_and_are_logged()
    {
        // Clap was never added, so Play returns false and the name goes to the log.
        Assert.False(_player.Play("Clap"));
        Assert.False(_player.IsPlaying());
        Assert.True(_fx.Host.Log.Contains("Clap"));
    }

    [Fact]
    public void Clips_stand_still_while_the_game_clock_is_stopped()
    {
        _player.Play("Throw2");
        _fx.Host.Time.TimeScale = 0f;
        _fx.Host.RunSeconds(1f);
        Assert.True(_player.IsPlaying("Throw2"));
        Assert.Equal(0f, _player.NormalizedTime);
    }
}
