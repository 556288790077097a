using ZekBall.Platform.Hosting;

namespace ZekBall.Platform.Audio;

/// <summary>
/// Audio clips, players and haptics of a host. Clips are registered by name and length; the desktop plugs an
/// <see cref="IAudioBackend"/> in to make them sound. Whatever the backend, every sound that starts is
/// recorded in <see cref="Played"/> (the most recent 4096), which is what a headless run and its tests see.
/// </summary>
public sealed class AudioSystem
{
    private const int MaxRecorded = 4096;
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly List<AudioPlayer> _players = new();

    // Room for the whole record from the start: grown by doubling, it would allocate now and then through a
    // session's first races.
    private readonly List<AudioPlayRecord> _played = new(MaxRecorded);

    internal AudioSystem(GameHost host)
    {
        Host = host;
        Haptics = new Haptics(host.Time, host.Log);
    }

    internal GameHost Host { get; }

    public Haptics Haptics { get; }

    /// <summary>The sound device, or null to only record (headless).</summary>
    public IAudioBackend? Backend { get; set; }

    public IReadOnlyCollection<AudioClip> Clips => _clips.Values;

    /// <summary>Sounds that started, oldest first.</summary>
    public IReadOnlyList<AudioPlayRecord> Played => _played;

    /// <summary>Enabled players.</summary>
    public IReadOnlyList<AudioPlayer> Players => _players;

    /// <summary>Registers a clip (replacing one of the same name) and returns it.</summary>
    public AudioClip RegisterClip(string name, float length)
    {
        var clip = new AudioClip(name, length);
        _clips[clip.Name] = clip;
        return clip;
    }

    /// <summary>The clip of that name, or null (with a warning) when none is registered.</summary>
    public AudioClip? GetClip(string name)
    {
        if (_clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        Host.Log.Warning("audio clip '" + name + "' is not registered");
        return null;
    }

    public bool HasClip(string name) => _clips.ContainsKey(name);

    /// <summary>How many recorded starts were of the named clip.</summary>
    public int CountPlayed(string clipName)
    {
        var n = 0;
        for (var i = 0; i < _played.Count; i++)
        {
            if (string.Equals(_played[i].Clip, clipName, StringComparison.Ordinal))
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>True while any enabled player is sounding the named clip.</summary>
    public bool IsClipPlaying(string clipName)
    {
        for (var i = 0; i < _players.Count; i++)
        {
            var p = _players[i];
            if (p.IsSounding && p.Clip != null && string.Equals(p.Clip.Name, clipName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    public void ClearRecord() => _played.Clear();

    internal void Add(AudioPlayer player)
    {
        if (!_players.Contains(player))
        {
            _players.Add(player);
        }
    }

    internal void Remove(AudioPlayer player) => _players.Remove(player);

    internal int StartVoice(AudioPlayer player, AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_played.Count >= MaxRecorded)
        {
            _played.RemoveAt(0);
        }

        _played.Add(new AudioPlayRecord(clip.Name, volume, pitch, loop, Host.Time.UnscaledTime, player.Name));
        if (Backend == null)
        {
            return -1;
        }

        try
        {
            return Backend.Play(clip, volume, pitch, loop);
        }
        catch (Exception e)
        {
            Host.Log.Warning("sound '" + clip.Name + "' could not play: " + e.Message);
            return -1;
        }
    }

    internal void StopVoice(int voice)
    {
        try
        {
            Backend?.Stop(voice);
        }
        catch (Exception e)
        {
            Host.Log.Warning("sound voice " + voice + " could not stop: " + e.Message);
        }
    }

    internal void Update()
    {
        var dt = Host.Time.UnscaledDeltaTime;
        var frame = Host.Time.FrameCount;
        for (var i = _players.Count - 1; i >= 0; i--)
        {
            if (i < _players.Count)
            {
                _players[i].Advance(dt, frame);
            }
        }
    }
}
