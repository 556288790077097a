using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>
/// Plays named clips on the game clock. <see cref="Play(string)"/> starts a clip from its beginning and drops
/// the queue; <see cref="PlayQueued"/> lines a clip up behind the ones playing. While a clip plays, its sampler
/// (if any) poses the object each frame, so a press or a hammer moves by its clip; the drawer reads
/// <see cref="CurrentClip"/> and <see cref="NormalizedTime"/> for the rest.
/// </summary>
public sealed class ClipPlayer : Component
{
    private readonly Dictionary<string, AnimationClip> _clips = new(StringComparer.Ordinal);
    // Room for a queued clip or two from the start: the first throw of a race queues one.
    private readonly Queue<AnimationClip> _queue = new(2);
    private AnimationClip? _current;
    private float _time;
    private float _speed = 1f;

    /// <summary>Clip played by <see cref="Play()"/> and, with <see cref="PlayOnEnable"/>, when the object is shown.</summary>
    public string? DefaultClip { get; set; }

    public bool PlayOnEnable { get; set; }

    /// <summary>Speed of the whole player; multiplies each clip's own speed.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0f && !float.IsNaN(value) ? value : 0f;
    }

    /// <summary>The clip playing now, or null.</summary>
    public AnimationClip? CurrentClip => _current;

    /// <summary>Name of the clip playing now, or null.</summary>
    public string? CurrentClipName => _current?.Name;

    /// <summary>Progress through the current clip, 0 to 1 (a looping clip starts again at 0 on each loop);
    /// 0 when nothing plays.</summary>
    public float NormalizedTime => _current == null || _current.Length <= 0f ? 0f : _time / _current.Length;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public IReadOnlyCollection<AnimationClip> Clips => _clips.Values;

    /// <summary>Raised with a clip's name when it plays to its end (not when stopped or replaced).</summary>
    public event Action<string>? ClipFinished;

    /// <summary>Adds (or replaces) a clip. The first clip added becomes the default clip.</summary>
    public AnimationClip AddClip(string name, float length, Action<GameObject, float>? sampler = null, bool loop = false)
    {
        var clip = new AnimationClip(name, length, sampler, loop);
        _clips[name] = clip;
        DefaultClip ??= name;
        return clip;
    }

    public AnimationClip? GetClip(string name) => _clips.TryGetValue(name, out var c) ? c : null;

    /// <summary>Length of a clip in seconds at speed 1; 0 for an unknown clip.</summary>
    public float GetLength(string name) => GetClip(name)?.Length ?? 0f;

    /// <summary>Sets the playback speed of one clip.</summary>
    public void SetSpeed(string name, float speed)
    {
        var clip = GetClip(name);
        if (clip != null)
        {
            clip.Speed = speed;
        }
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => DefaultClip != null && Play(DefaultClip);

    /// <summary>Plays a clip from its start, replacing whatever played and whatever was queued.</summary>
    public bool Play(string name)
    {
        var clip = Find(name);
        if (clip == null)
        {
            return false;
        }

        _queue.Clear();
        Begin(clip, 0f);
        return true;
    }

    /// <summary>Plays a clip once the clips playing and queued now have ended; at once when nothing plays.</summary>
    public bool PlayQueued(string name)
    {
        var clip = Find(name);
        if (clip == null)
        {
            return false;
        }

        if (_current == null)
        {
            Begin(clip, 0f);
        }
        else
        {
            _queue.Enqueue(clip);
        }

        return true;
    }

    /// <summary>Stops every clip and clears the queue; the object keeps its last pose.</summary>
    public void Stop()
    {
        _queue.Clear();
        _current = null;
        _time = 0f;
    }

    /// <summary>Stops the named clip if it is the one playing (the queue is dropped too).</summary>
    public void Stop(string name)
    {
        if (_current != null && string.Equals(_current.Name, name, StringComparison.Ordinal))
        {
            Stop();
        }
    }

    public bool IsPlaying() => _current != null;

    public bool IsPlaying(string name) => _current != null && string.Equals(_current.Name, name, StringComparison.Ordinal);

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && _current == null)
        {
            Play();
        }
    }

    protected internal override void Update() => Advance(Host.Time.DeltaTime);

    /// <summary>Moves the playing clip on by <paramref name="dt"/> game seconds, chaining queued clips.</summary>
    internal void Advance(float dt)
    {
        var clip = _current;
        if (clip == null)
        {
            return;
        }

        _time += dt * _speed * clip.Speed;
        var guard = 0;
        while (_current != null && _time >= _current.Length && guard++ < 64)
        {
            var ending = _current;
            if (ending.Loop)
            {
                _time = ending.Length > 0f ? _time % ending.Length : 0f;
                break;
            }

            var overflow = _time - ending.Length;
            Sample(ending, 1f);
            _current = null;
            _time = 0f;
            Raise(ending.Name);
            if (_current != null)
            {
                // A finish handler started a clip of its own; it wins over the queue.
                return;
            }

            if (_queue.Count > 0)
            {
                var next = _queue.Dequeue();
                // The overflow is in the old clip's playing seconds; carry it over at the new clip's speed.
                var ratio = ending.Speed > 0f ? next.Speed / ending.Speed : 1f;
                Begin(next, overflow * ratio);
            }
        }

        if (_current != null)
        {
            Sample(_current, NormalizedTime);
        }
    }

    private void Begin(AnimationClip clip, float time)
    {
        _current = clip;
        _time = time;
        Sample(clip, NormalizedTime);
    }

    private AnimationClip? Find(string name)
    {
        if (_clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        if (GameObjectOrNull() is { } go)
        {
            go.Host.Log.Warning("clip '" + name + "' not found on " + go.Name);
        }

        return null;
    }

    private void Sample(AnimationClip clip, float normalized)
    {
        if (clip.Sampler == null || GameObjectOrNull() is not { } go)
        {
            return;
        }

        try
        {
            clip.Sampler(go, Math.Clamp(normalized, 0f, 1f));
        }
        catch (Exception e)
        {
            go.Host.Log.Error("clip '" + clip.Name + "' sampler failed: " + e.Message);
        }
    }

    private void Raise(string name)
    {
        try
        {
            ClipFinished?.Invoke(name);
        }
        catch (Exception e)
        {
            GameObjectOrNull()?.Host.Log.Error("clip finished handler failed: " + e.Message);
        }
    }

    private GameObject? GameObjectOrNull()
    {
        try
        {
            return GameObject;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
