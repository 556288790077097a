namespace ZekBall.Platform.Audio;

/// <summary>
/// What makes the sound: the desktop plugs in its sound device. Voices are numbers the backend hands out;
/// a voice that is stopped or has ended may be handed out again.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip and returns its voice, or -1 when it cannot play.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);
}
