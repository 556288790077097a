using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Audio;

/// <summary>
/// Plays one clip at a time at its object: volume 0..1, pitch (which also changes how long the clip lasts),
/// looping, a delayed start. Time runs in real seconds, so sounds go on while the game is paused. A player
/// counts as playing from the moment it is asked to play, delay included, until its clip ends or it is stopped.
/// </summary>
public sealed class AudioPlayer : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _delayLeft;
    private float _position;
    private int _voice = -1;
    private int _startedFrame = -1;

    public AudioClip? Clip { get; set; }

    /// <summary>Loudness from 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_voice >= 0)
            {
                Host.Audio.Backend?.SetVolume(_voice, _volume);
            }
        }
    }

    /// <summary>Playback rate; 1 is the clip as made. Kept within 0.01..10.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.01f, 10f);
            if (_voice >= 0)
            {
                Host.Audio.Backend?.SetPitch(_voice, _pitch);
            }
        }
    }

    public bool Loop { get; set; }

    /// <summary>Start the clip when the object is shown.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Asked to play and not yet ended: waiting out a delay or sounding.</summary>
    public bool IsPlaying => IsScheduled || IsSounding;

    /// <summary>Waiting out the delay of <see cref="PlayDelayed"/>.</summary>
    public bool IsScheduled { get; private set; }

    public bool IsSounding { get; private set; }

    /// <summary>Seconds into the clip (at the clip's own rate).</summary>
    public float Time => _position;

    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delay"/> real seconds; a play already running is replaced.</summary>
    public void PlayDelayed(float delay)
    {
        if (!IsActiveAndEnabled)
        {
            Host.Log.Warning("audio player " + Name + " is inactive; nothing plays");
            return;
        }

        if (Clip == null)
        {
            Host.Log.Warning("audio player " + Name + " has no clip");
            return;
        }

        StopVoice();
        IsSounding = false;
        _position = 0f;
        if (delay > 0f && !float.IsNaN(delay))
        {
            IsScheduled = true;
            _delayLeft = delay;
        }
        else
        {
            IsScheduled = false;
            Begin();
        }
    }

    public void Stop()
    {
        IsScheduled = false;
        IsSounding = false;
        _position = 0f;
        StopVoice();
    }

    protected internal override void OnEnable()
    {
        Host.Audio.Add(this);
        if (PlayOnEnable && Clip != null)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        Stop();
        Host.Audio.Remove(this);
    }

    /// <summary>Runs the delay and the clip on by <paramref name="dt"/> real seconds (called by the audio system).</summary>
    internal void Advance(float dt, int frame)
    {
        if (IsScheduled)
        {
            _delayLeft -= dt;
            if (_delayLeft <= 0f)
            {
                IsScheduled = false;
                Begin();
            }

            return;
        }

        if (!IsSounding || _startedFrame == frame)
        {
            return;
        }

        var clip = Clip;
        if (clip == null)
        {
            Stop();
            return;
        }

        _position += dt * _pitch;
        if (_position < clip.Length - 1e-4f)
        {
            return;
        }

        if (Loop && clip.Length > 0f)
        {
            _position %= clip.Length;
        }
        else
        {
            Stop();
        }
    }

    private void Begin()
    {
        var clip = Clip;
        if (clip == null)
        {
            return;
        }

        IsSounding = true;
        _position = 0f;
        _startedFrame = Host.Time.FrameCount;
        _voice = Host.Audio.StartVoice(this, clip, _volume, _pitch, Loop);
    }

    private void StopVoice()
    {
        if (_voice >= 0)
        {
            Host.Audio.StopVoice(_voice);
            _voice = -1;
        }
    }
}
