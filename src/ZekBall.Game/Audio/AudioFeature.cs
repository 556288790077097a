/*
 * Starts sounds and music by symbolic name on two pools of players and keeps both volumes in step
 * with the persisted record. Init finds that record, attaches SaveData to its PrepareDataForSaving
 * event and applies the stored volumes; when the event is raised, SaveData copies the current ones
 * back. PlaySound and ChangeTrack both take the first player that is not playing, look the name up
 * in the settings and start the clip after the delay. No list of busy players is kept, so
 * IsPlaying alone decides which one is free.
 */
using ZekBall.Game.Session;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Audio;

/// <summary>
/// The game's general audio: a pool of players for short sounds and one for music, sounds and tracks chosen by
/// symbolic name from <see cref="AudioSettings"/>, and the two volumes in percent, stored with the persisted
/// record. A track change fades the playing track out while the next one starts on a free player.
/// </summary>
public sealed class AudioFeature : Component
{
    public AudioSettings settings = new();

    public AudioPlayer[] soundsAudioSources = [];

    /// <summary>At least two for a cross-fade.</summary>
    public AudioPlayer[] tracksAudioSources = [];

    public float trackVolumeInPercent = 100f;

    public float soundsVolumeInPercent = 100f;

    /// <summary>
    /// Init detaches from the former record before it replaces this one. Assigning another record
    /// while subscribed would make Unsubscribe remove the handler from the wrong object.
    /// </summary>
    public SaveAndLoadDataFeature? _saveAndLoadDataFeature;

    private Action? _saveData;
    private bool _subscribed;

    /// <summary>Takes the stored volumes once the persisted record was loaded (100 percent each without one).</summary>
    public void Init()
    {
        // Must come before the new lookup, while the field still points at the record that holds
        // the handler; this lets Init run more than once.
        Unsubscribe();
        _saveAndLoadDataFeature = FindObjectOfType<SaveAndLoadDataFeature>();
        Subscribe();
        if (_saveAndLoadDataFeature is { dataLoaded: true } persisted)
        {
            ChangeSoundsVolume(persisted.data.soundsVolumeInPercent);
            ChangeTrackVolume(persisted.data.trackVolumeInPercent);
        }
        else
        {
            ChangeSoundsVolume(100f);
            ChangeTrackVolume(100f);
        }
    }

    /// <summary>
    /// The level is in percent and is not clamped: 50 gives the players a volume of 0.5.
    /// </summary>
    public void ChangeSoundsVolume(float volumeLevelInPercent)
    {
        soundsVolumeInPercent = volumeLevelInPercent;
        SetVolume(soundsAudioSources, volumeLevelInPercent / 100f);
    }

    public void ChangeTrackVolume(float volumeLevelInPercent)
    {
        trackVolumeInPercent = volumeLevelInPercent;
        SetVolume(tracksAudioSources, volumeLevelInPercent / 100f);
    }

    public void PlaySound(EnumSound sound, float delay)
    {
        var player = FirstFree(soundsAudioSources);
        if (player == null)
        {
            Host.Log.Warning("No more free audio sources for sounds!");
            return;
        }

        var entry = settings.Find(sound);
        if (entry == null)
        {
            Host.Log.Warning("No settings for sound of type " + sound);
            return;
        }

        // An unknown clip name only logs a warning in ClipOf; the player is then started with a
        // null clip.
        player.Clip = ClipOf(entry.clip);
        // Set on each play because players are reused and would otherwise keep the random pitch of
        // an earlier sound.
        player.Pitch = entry.randomizePitch ? Host.Random.Range(0.9f, 1.1f) : 1f;
        player.PlayDelayed(delay);
    }

    public void ChangeTrack(EnumTrack track, float delay)
    {
        var playing = FirstPlaying(tracksAudioSources);
        if (playing != null)
        {
            // The fade begins before the checks below, so the old track fades to silence even when
            // no player is free or the new track has no settings.
            FadeOut(playing);
        }

        // The fading player still counts as playing, so the new track lands on another one; a pool
        // of one yields null here.
        var player = FirstFree(tracksAudioSources);
        if (player == null)
        {
            Host.Log.Warning("No more free audio sources for tracks!");
            return;
        }

        var entry = settings.Find(track);
        if (entry == null)
        {
            Host.Log.Warning("No settings for track of type " + track);
            return;
        }

        player.Clip = ClipOf(entry.clip);
        player.PlayDelayed(delay);
        player.Loop = entry.looping;
    }

    /// <summary>Copies the volumes into the persisted record before it is saved.</summary>
    public void SaveData()
    {
        if (_saveAndLoadDataFeature == null)
        {
            return;
        }

        _saveAndLoadDataFeature.data.trackVolumeInPercent = trackVolumeInPercent;
        _saveAndLoadDataFeature.data.soundsVolumeInPercent = soundsVolumeInPercent;
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable() => Unsubscribe();

    private void Subscribe()
    {
        // OnEnable can run before Init has found a record, and Init can run while the component is
        // disabled; in both cases the later call attaches the handler. The flag keeps it from
        // being attached twice.
        if (_subscribed || _saveAndLoadDataFeature == null || !IsActiveAndEnabled)
        {
            return;
        }

        _saveData ??= SaveData;
        _saveAndLoadDataFeature.PrepareDataForSaving += _saveData;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (!_subscribed || _saveAndLoadDataFeature == null)
        {
            return;
        }

        _saveAndLoadDataFeature.PrepareDataForSaving -= _saveData;
        _subscribed = false;
    }

    private void FadeOut(AudioPlayer player)
    {
        var fade = settings.trackFadeTime;
        Host.Tweens.To(() => player.Volume, v => player.Volume = v, 0f, fade)
            .SetTarget(player)
            .SetUpdate(true)
            .OnComplete(() =>
            {
                player.Clip = null;
                player.Stop();
                // The fade left the volume at 0, so it is set back for the next track on this
                // player. The level is read now, not when the fade began: a change to 50 percent
                // during the fade gives 0.5.
                player.Volume = trackVolumeInPercent / 100f;
            });
    }

    private AudioClip? ClipOf(string name)
    {
        var clip = Host.Audio.GetClip(name);
        if (clip == null)
        {
            Host.Log.Warning("audio: no clip named '" + name + "'");
        }

        return clip;
    }

    private static AudioPlayer? FirstFree(AudioPlayer[] pool)
    {
        for (var i = 0; i < pool.Length; i++)
        {
            if (pool[i] != null && !pool[i].IsPlaying)
            {
                return pool[i];
            }
        }

        return null;
    }

    private static AudioPlayer? FirstPlaying(AudioPlayer[] pool)
    {
        for (var i = 0; i < pool.Length; i++)
        {
            if (pool[i] != null && pool[i].IsPlaying)
            {
                return pool[i];
            }
        }

        return null;
    }

    private static void SetVolume(AudioPlayer[] pool, float volume)
    {
        for (var i = 0; i < pool.Length; i++)
        {
            if (pool[i] != null)
            {
                pool[i].Volume = volume;
            }
        }
    }
}
