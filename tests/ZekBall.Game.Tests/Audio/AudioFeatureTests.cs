/*
 * Drives AudioFeature on a TestHost and checks stored volumes, track fading, the limited pools of
 * players and the developer keys. Each test registers clips through WithClips, calls Init, then
 * acts. Time moves only when a test runs frames or seconds on the host, so sounds requested back
 * to back all hold their players at once.
 */
using ZekBall.Game.Audio;
using ZekBall.Game.Content;
using ZekBall.Platform.Input;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Audio;

/// <summary>The general audio facility on the real host's audio system (no device: players still keep time).</summary>
public sealed class AudioFeatureTests
{
    [Fact]
    public void A_fresh_installation_plays_at_full_volume_and_a_stored_change_comes_back()
    {
        using var t = new TestHost();
        var (_, data) = t.Session;
        var audio = WithClips(t);
        audio.Init();
        Assert.Equal(100f, audio.soundsVolumeInPercent);
        Assert.Equal(100f, audio.trackVolumeInPercent);

        audio.ChangeTrackVolume(40f);
        audio.ChangeSoundsVolume(30f);
        // The percentage reaches the player as a fraction: 40 becomes 0.4.
        Assert.Equal(0.4f, audio.tracksAudioSources[0].Volume, 3);
        data.TrySaveData();

        // A second host on the first one's folder stands for the next start of the game. Its data
        // is loaded before Init, so Init finds the stored percentages instead of the full volume
        // of a fresh installation.
        using var again = new TestHost(storageRoot: t.Root);
        var (_, stored) = again.Session;
        stored.TryLoadData();
        var next = PreloadLayout.EnsureAudio(again.Host);
        next.Init();
        Assert.Equal(30f, next.soundsVolumeInPercent);
        Assert.Equal(40f, next.trackVolumeInPercent);
        Assert.Equal(0.3f, next.soundsAudioSources[^1].Volume, 3);
    }

    [Fact]
    public void One_music_player_fades_its_track_out_and_then_has_none_free()
    {
        using var t = new TestHost();
        var audio = WithClips(t);
        audio.tracksAudioSources = [audio.tracksAudioSources[0]];
        audio.Init();
        audio.ChangeTrack(EnumTrack.TrackTest, 0f);
        t.Host.RunFrames(2);
        Assert.True(audio.tracksAudioSources[0].IsPlaying);

        // The only player is still busy with the first track, so this request finds none free and
        // logs that, yet the running track fades out all the same.
        audio.ChangeTrack(EnumTrack.TrackTest, 0f);
        Assert.True(t.Log.Contains("No more free audio sources for tracks!"));
        // The extra 0.2 seconds carry the run past the end of the fade.
        t.Host.RunSeconds(audio.settings.trackFadeTime + 0.2f);
        Assert.False(audio.tracksAudioSources[0].IsPlaying);
        // The fade's volume change must not stick: the stopped player is back at full volume for
        // its next track.
        Assert.Equal(1f, audio.tracksAudioSources[0].Volume, 3);
    }

    [Fact]
    public void A_randomised_sound_varies_its_pitch_within_a_tenth_and_a_plain_one_plays_at_one()
    {
        using var t = new TestHost();
        var audio = WithClips(t);
        audio.Init();
        for (var i = 0; i < 6; i++)
        {
            audio.PlaySound(EnumSound.Bounce, 0f);
        }

        // No frame has run since the six requests, so they occupy the first six players in order.
        foreach (var player in audio.soundsAudioSources[..6])
        {
            Assert.InRange(player.Pitch, 0.9f, 1.1f);
        }

        audio.PlaySound(EnumSound.SoundTest, 0f);
        Assert.Equal(1f, audio.soundsAudioSources[6].Pitch);
        audio.PlaySound(EnumSound.None, 0f);
        Assert.True(t.Log.Contains("No settings for sound of type None"));
        // Seven players are already taken and none has been given time to finish, so these two
        // requests exhaust the pool.
        audio.PlaySound(EnumSound.SoundTest, 0f);
        audio.PlaySound(EnumSound.SoundTest, 0f);
        Assert.True(t.Log.Contains("No more free audio sources for sounds!"));
    }

    [Fact]
    public void The_developer_keys_play_switch_and_set_the_music_but_not_while_typing()
    {
        using var t = new TestHost();
        var audio = WithClips(t);
        audio.Init();

        Press(t, Key.D5);
        // Key 5 sets the music to 50 percent; the check after typing relies on this value staying
        // put.
        Assert.Equal(50f, audio.trackVolumeInPercent);
        Press(t, Key.S);
        Assert.True(t.Host.Audio.CountPlayed("click") >= 1);
        Press(t, Key.T);
        Assert.True(audio.tracksAudioSources[0].IsPlaying);

        var field = new GameObject("Field", t.Host.Scenes.ActiveScene).AddComponent<ZekBall.Platform.Ui.UiTextInput>();
        t.Host.RunFrames(1);
        field.Focus();
        // With the text field focused, the digit must leave the volume at 50.
        Press(t, Key.D9);
        Assert.Equal(50f, audio.trackVolumeInPercent);
    }

    // The clips the desktop synthesises; here they only need names and lengths.
    private static AudioFeature WithClips(TestHost t)
    {
        foreach (var (name, length) in new[] { ("music", 8f), ("click", 0.06f), ("hit", 0.2f) })
        {
            t.Host.Audio.RegisterClip(name, length);
        }

        return PreloadLayout.EnsureAudio(t.Host);
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so that each call is a separate
    /// press.
    /// </summary>
    private static void Press(TestHost t, Key key)
    {
        t.Host.Input.PressKey(key);
        t.Host.RunFrames(1);
        t.Host.Input.ReleaseKey(key);
        t.Host.RunFrames(1);
    }
}
