/*
 * Wires a Raylib audio backend into a test host and plays clips both through an AudioPlayer and
 * directly on the backend. The direct call has two accepted outcomes, chosen by backend.Ready, so
 * the test holds on machines with or without a sound device.
 */
using ZekBall.Desktop;
using ZekBall.Desktop.Audio;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Scenes;

namespace ZekBall.EndToEnd.Tests.Desktop;

public class RaylibAudioBackendTests
{
    [Fact]
    public void Players_sound_through_the_device_or_run_silently_after_one_warning()
    {
        using var t = new HostFixture();
        GameStart.RegisterDefaultClips(t.Host);
        using var backend = new RaylibAudioBackend(t.Host.Log);
        t.Host.Audio.Backend = backend;
        t.Host.AddSystem(backend);
        var go = new GameObject("Speaker", t.Host.Scenes.ActiveScene);
        var player = go.AddComponent<AudioPlayer>();
        player.Clip = t.Host.Audio.GetClip("coin");

        player.Play();
        t.Host.RunFrames(3);

        // Asserted before the Ready branch: the play is counted whether or not a device opened.
        Assert.Equal(1, t.Host.Audio.CountPlayed("coin"));
        var clip = t.Host.Audio.GetClip("music")!;
        var voice = backend.Play(clip, 0.5f, 1f, loop: true);
        if (backend.Ready)
        {
            Assert.True(voice >= 0);
            Assert.True(backend.IsPlaying(voice));
            backend.Stop(voice);
            Assert.False(backend.IsPlaying(voice));
        }
        else
        {
            Assert.Equal(-1, voice);
            Assert.False(backend.IsPlaying(voice));
            Assert.Equal(1, t.Host.Log.Count("no audio device"));
        }

        // Unhooked first because using variables are disposed in reverse order, so the backend
        // goes before the host.
        t.Host.RemoveSystem(backend);
        t.Host.Audio.Backend = null;
    }
}
