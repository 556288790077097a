/*
 * Plays named clips through a fixed set of voice slots and hands out the slot index as the
 * caller's handle. Play finds or synthesises the clip's sound, takes a free slot and plays that
 * slot's alias of the sound. OnFrameEnd then restarts looping voices that ran out and frees the
 * finished ones. The voice methods go through Valid, which makes them do nothing when there is no
 * device or the slot has never been used.
 */
using Raylib_cs;
using ZekBall.Platform.Audio;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Logging;

namespace ZekBall.Desktop.Audio;

/// <summary>
/// The host's sound device on raylib audio. Each clip is synthesised from its name and length the first time it
/// plays; voices are aliases of the clip's sound, so the same clip can overlap itself. Looping voices restart
/// when they end (checked once a frame). Without an audio device it logs one warning and every call does
/// nothing, so the game runs silently.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IHostSystem, IDisposable
{
    public const int MaxVoices = 32;
    /// <summary>
    /// Keyed by name alone, so the length given at a clip's first use stays in force.
    /// </summary>
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly Voice[] _voices = new Voice[MaxVoices];

    public RaylibAudioBackend(GameLog log)
    {
        try
        {
            Ready = AudioDeviceStart.Take();
        }
        catch (Exception e)
        {
            log.Warning("audio unavailable: " + e.Message);
            // Ready stays false, and returning here avoids logging the second warning as well.
            return;
        }

        if (!Ready)
        {
            log.Warning("no audio device: the game runs silently");
        }
    }

    public bool Ready { get; }

    /// <summary>Synthesises and loads a clip ahead of its first play.</summary>
    public void Preload(AudioClip clip) => SoundOf(clip);

    /// <summary>
    /// Returns the voice's index, or -1 when there is no device or all 32 voices are busy. An index
    /// is reused once its voice has finished or been stopped, so an old one may later control a
    /// different clip.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (!Ready)
        {
            return -1;
        }

        var sound = SoundOf(clip);
        var voice = FreeVoice();
        if (voice < 0)
        {
            return -1;
        }

        ref var v = ref _voices[voice];
        // A slot keeps its alias after playback. Playing the same clip there again reuses it;
        // another clip must first release the old alias.
        if (v.Clip != clip.Name)
        {
            if (v.Clip != null)
            {
                Raylib.UnloadSoundAlias(v.Sound);
            }

            v.Sound = Raylib.LoadSoundAlias(sound);
            v.Clip = clip.Name;
        }

        v.Loop = loop;
        v.Active = true;
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, Math.Clamp(pitch, 0.1f, 4f));
        Raylib.PlaySound(v.Sound);
        return voice;
    }

    public void Stop(int voice)
    {
        if (Valid(voice))
        {
            // Clearing this keeps OnFrameEnd from restarting a looping voice that was stopped.
            _voices[voice].Active = false;
            Raylib.StopSound(_voices[voice].Sound);
        }
    }

    /// <summary>
    /// A looping voice counts as playing even in the short gap between its end and the restart in
    /// OnFrameEnd.
    /// </summary>
    public bool IsPlaying(int voice) =>
        Valid(voice) && _voices[voice].Active && (_voices[voice].Loop || Raylib.IsSoundPlaying(_voices[voice].Sound));

    public void SetVolume(int voice, float volume)
    {
        if (Valid(voice))
        {
            Raylib.SetSoundVolume(_voices[voice].Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (Valid(voice))
        {
            Raylib.SetSoundPitch(_voices[voice].Sound, Math.Clamp(pitch, 0.1f, 4f));
        }
    }

    public void OnFrameStart(GameHost host)
    {
    }

    public void OnFixedStep(GameHost host)
    {
    }

    public void OnFrameEnd(GameHost host)
    {
        if (!Ready)
        {
            return;
        }

        for (var i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            // Only active voices whose sound has run out need attention: loops start again, the
            // rest give up their slot.
            if (!v.Active || Raylib.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            if (v.Loop)
            {
                Raylib.PlaySound(v.Sound);
            }
            else
            {
                v.Active = false;
            }
        }
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (!Ready)
        {
            return default;
        }

        if (_sounds.TryGetValue(clip.Name, out var sound))
        {
            return sound;
        }

        sound = Load(SoundSynth.Generate(clip.Name, clip.Length));
        _sounds[clip.Name] = sound;
        return sound;
    }

    private static unsafe Sound Load(short[] pcm)
    {
        fixed (short* data = pcm)
        {
            // The device copies the samples, so the pinned array may go afterwards.
            return Raylib.LoadSoundFromWave(new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            });
        }
    }

    /// <summary>
    /// Takes the first slot that is idle, or whose one-shot sound has ended since the last
    /// OnFrameEnd. A looping voice is never taken while active, even if its sound has just run out.
    /// </summary>
    private int FreeVoice()
    {
        for (var i = 0; i < _voices.Length; i++)
        {
            if (!_voices[i].Active || (!_voices[i].Loop && !Raylib.IsSoundPlaying(_voices[i].Sound)))
            {
                _voices[i].Active = false;
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// A null Clip means that no alias has been loaded into the slot, so there is nothing to pass
    /// to raylib.
    /// </summary>
    private bool Valid(int voice) => Ready && voice >= 0 && voice < _voices.Length && _voices[voice].Clip != null;

    public void Dispose()
    {
        if (Ready)
        {
            // Aliases share the sample data of their source sound, so they are released before the
            // sounds, and the device is closed last.
            for (var i = 0; i < _voices.Length; i++)
            {
                if (_voices[i].Clip != null)
                {
                    Raylib.StopSound(_voices[i].Sound);
                    Raylib.UnloadSoundAlias(_voices[i].Sound);
                    _voices[i] = default;
                }
            }

            foreach (var sound in _sounds.Values)
            {
                Raylib.UnloadSound(sound);
            }

            _sounds.Clear();
            Raylib.CloseAudioDevice();
        }

    }

    /// <summary>
    /// One slot. Sound is an alias that belongs to the slot and is loaded only while Clip is not
    /// null; Active means the slot is in use, not that sound is coming out at this moment.
    /// </summary>
    private struct Voice
    {
        public Sound Sound;
        public string? Clip;
        public bool Loop;
        public bool Active;
    }
}
