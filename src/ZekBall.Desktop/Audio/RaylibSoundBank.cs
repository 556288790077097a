/*
 * Holds one raylib sound per name and controls playback by that name. The constructor opens the
 * device and sets Ready, which Load, Play and the other playback calls check first. Play loads a
 * missing sound on demand, while calling Load beforehand avoids that delay and allows a chosen
 * length. As a name has a single sound, playing it again restarts it instead of overlapping.
 */
using Raylib_cs;
using ZekBall.Platform.Logging;

namespace ZekBall.Desktop.Audio;

/// <summary>
/// Synthesised clips loaded as raylib sounds. Without an audio device it logs one warning and every call does
/// nothing, so the game runs silently.
/// </summary>
public sealed unsafe class RaylibSoundBank : IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);
    private readonly GameLog _log;
    /// <summary>
    /// Tells a device call that threw from one that ran but found no device, and later whether
    /// there is still a device to close.
    /// </summary>
    private bool _opened;

    public RaylibSoundBank(GameLog log)
    {
        _log = log;
        try
        {
            Raylib.InitAudioDevice();
            _opened = true;
            Ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            _log.Warning("audio unavailable: " + e.Message);
        }

        // When opening threw, _opened is still false and the catch block has already logged the
        // reason.
        if (!Ready && _opened)
        {
            _log.Warning("no audio device: the game runs silently");
        }
    }

    public bool Ready { get; }

    public int Count => _sounds.Count;

    /// <summary>Synthesises and loads <paramref name="name"/> once; later calls keep the first sound.</summary>
    public void Load(string name, float length = 0f)
    {
        if (!Ready || _sounds.ContainsKey(name))
        {
            return;
        }

        // A length of 0, the default, makes SoundSynth use the natural length of the recipe.
        var pcm = SoundSynth.Generate(name, length);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = SoundSynth.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };

            // LoadSoundFromWave copies the samples into the device buffer, so the pinned array may go.
            _sounds[name] = Raylib.LoadSoundFromWave(wave);
        }
    }

    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (!Ready)
        {
            return;
        }

        if (!_sounds.TryGetValue(name, out var sound))
        {
            Load(name);
            // The lookup cannot miss: Ready was checked above, so Load has either stored the sound
            // or thrown.
            sound = _sounds[name];
        }

        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        // Volume is limited to 0 to 1 and pitch to 0.1 to 4, so a pitch of 0 plays at 0.1.
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.1f, 4f));
        Raylib.PlaySound(sound);
    }

    public void Stop(string name)
    {
        if (Ready && _sounds.TryGetValue(name, out var sound))
        {
            Raylib.StopSound(sound);
        }
    }

    public bool IsPlaying(string name) =>
        Ready && _sounds.TryGetValue(name, out var sound) && Raylib.IsSoundPlaying(sound);

    public void SetVolume(string name, float volume)
    {
        if (Ready && _sounds.TryGetValue(name, out var sound))
        {
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void Dispose()
    {
        // Sounds are unloaded while the device is still open.
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }

        _sounds.Clear();
        if (_opened && Ready)
        {
            Raylib.CloseAudioDevice();
        }

        // Keeps a second Dispose from closing the device again.
        _opened = false;
    }
}
