/*
 * Drives an AudioPlayer on a test host and checks what the AudioSystem records, what the player
 * reports and what a backend is told. The constructor registers a one second clip and gives it to
 * a player on an object named "Sounds"; the tests then move the host's clock by frames or seconds
 * and look at Audio.Played. JournalBackend takes the place of the sound device in the one test
 * that watches calls per voice. Haptic pulses hang off the same AudioSystem and are checked
 * through their own list.
 */
using ZekBall.Platform.Audio;
using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly HostFixture _fx = new();
    private readonly AudioPlayer _player;

    /// <summary>
    /// The clip has to be registered before GetClip asks for it, because an unknown name gives null
    /// and a player without a clip plays nothing.
    /// </summary>
    public AudioPlayerTests()
    {
        _fx.Host.Audio.RegisterClip("Bounce", 1f);
        _player = new GameObject("Sounds", _fx.Host.Scenes.ActiveScene).AddComponent<AudioPlayer>();
        _player.Clip = _fx.Host.Audio.GetClip("Bounce");
    }

    public void Dispose() => _fx.Dispose();

    private AudioSystem Audio => _fx.Host.Audio;

    /// <summary>
    /// The playing time is the clip length divided by the pitch: 1 s at pitch 2 lasts 0.5 s, so the
    /// player must still play at 0.4 s and have ended at 0.55 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void A_sound_is_recorded_and_plays_for_the_clip_length_over_its_pitch(float pitch, float seconds)
    {
        // Moves the clock off its starting point, so that the time in the record is compared with
        // a clock that has already run.
        _fx.Host.RunFrames(3);
        _player.Volume = 0.4f;
        _player.Pitch = pitch;
        _player.Play();

        var record = Assert.Single(Audio.Played);
        Assert.Equal(new AudioPlayRecord("Bounce", 0.4f, pitch, false, _fx.Host.Time.UnscaledTime, "Sounds"), record);
        Assert.True(_player.IsPlaying);
        Assert.True(Audio.IsClipPlaying("Bounce"));

        _fx.Host.RunSeconds(seconds - 0.1f);
        Assert.True(_player.IsPlaying);
        _fx.Host.RunSeconds(0.15f);
        Assert.False(_player.IsPlaying);
        // Running past the end adds no second record, so a sound without loop is started once.
        Assert.Single(Audio.Played);
    }

    /// <summary>
    /// The delay counts unscaled time: with the time scale at 0 nothing has started after 0.4 s,
    /// and the sound is there after 0.6 s. IsPlaying covers the waiting time too, while
    /// Audio.Played gets its record only at the real start.
    /// </summary>
    [Fact]
    public void A_delayed_sound_counts_as_playing_and_starts_after_its_delay_even_when_paused()
    {
        _fx.Host.Time.TimeScale = 0f;
        _player.PlayDelayed(0.5f);

        Assert.True(_player.IsPlaying);
        Assert.True(_player.IsScheduled);
        Assert.Empty(Audio.Played);

        _fx.Host.RunSeconds(0.4f);
        Assert.Empty(Audio.Played);
        _fx.Host.RunSeconds(0.2f);
        Assert.Equal("Bounce", Assert.Single(Audio.Played).Clip);
        Assert.True(_player.IsSounding);
    }

    [Fact]
    public void A_looping_sound_plays_until_stopped_and_disabling_stops_it()
    {
        _player.Loop = true;
        _player.Play();
        // Three and a half clip lengths: the loop comes round several times, yet the log holds one
        // record, since a repeat is no new play.
        _fx.Host.RunSeconds(3.5f);
        Assert.True(_player.IsPlaying);
        Assert.Single(Audio.Played);

        _player.Stop();
        Assert.False(_player.IsPlaying);

        _player.Play();
        // Switching the whole object off reaches the player through its component state, without a
        // call to Stop.
        _player.GameObject.SetActive(false);
        Assert.False(_player.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_a_player_without_clip_plays_nothing()
    {
        // The setter clamps to the range 0 to 1, so 1.5 reads back as 1 and -1 as 0.
        _player.Volume = 1.5f;
        Assert.Equal(1f, _player.Volume);
        _player.Volume = -1f;
        Assert.Equal(0f, _player.Volume);

        _player.Clip = null;
        _player.Play();
        Assert.False(_player.IsPlaying);
        Assert.Empty(Audio.Played);
        // Asking for an unregistered clip returns null and leaves the name in the log instead of
        // throwing.
        Assert.Null(Audio.GetClip("Missing"));
        Assert.True(_fx.Host.Log.Contains("Missing"));
    }

    [Fact]
    public void The_backend_gets_each_start_stop_and_change_on_its_voice()
    {
        // No frame runs between the calls, so the journal shows that the setters and Stop reach
        // the backend at once. The first voice number is 1, and the sound starts with the default
        // volume and pitch of 1.
        var backend = new JournalBackend();
        Audio.Backend = backend;

        _player.Play();
        _player.Volume = 0.5f;
        _player.Pitch = 1.2f;
        _player.Stop();

        Assert.Equal(new[] { "play Bounce 1 1 False", "volume 1 0.5", "pitch 1 1.2", "stop 1" }, backend.Journal);
    }

    [Fact]
    public void Haptic_pulses_are_recorded_in_order()
    {
        var felt = new List<HapticKind>();
        // Output receives each pulse as it is fired, so the two lists must agree in content and
        // order.
        Audio.Haptics.Output = felt.Add;

        Audio.Haptics.HeavyImpact();
        Audio.Haptics.LightImpact();
        Audio.Haptics.HeavyImpact();

        Assert.Equal(new[] { HapticKind.Heavy, HapticKind.Light, HapticKind.Heavy }, Audio.Haptics.Pulses.Select(p => p.Kind));
        Assert.Equal(felt, Audio.Haptics.Pulses.Select(p => p.Kind));
        Assert.Equal(2, Audio.Haptics.Count(HapticKind.Heavy));
    }

    /// <summary>Stands in for the sound device, which a test machine does not have.</summary>
    private sealed class JournalBackend : IAudioBackend
    {
        /// <summary>
        /// Last voice number given out; it is raised before it is returned, so voices count from 1.
        /// </summary>
        private int _next;

        public List<string> Journal { get; } = new();

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            // Invariant formatting keeps the decimal point whatever the culture of the machine, as
            // the expected strings need "0.5" and not "0,5".
            Journal.Add(FormattableString.Invariant($"play {clip.Name} {volume} {pitch} {loop}"));
            return ++_next;
        }

        public void Stop(int voice) => Journal.Add("stop " + voice);

        public bool IsPlaying(int voice) => false;

        public void SetVolume(int voice, float volume) => Journal.Add(FormattableString.Invariant($"volume {voice} {volume}"));

        public void SetPitch(int voice, float pitch) => Journal.Add(FormattableString.Invariant($"pitch {voice} {pitch}"));
    }
}
