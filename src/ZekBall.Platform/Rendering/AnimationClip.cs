using ZekBall.Platform.Scenes;

namespace ZekBall.Platform.Rendering;

/// <summary>One named clip of a <see cref="ClipPlayer"/>: its length, its own playback speed and an optional
/// sampler that poses the object at a normalised time (0 at the start, 1 at the end).</summary>
public sealed class AnimationClip
{
    private float _speed = 1f;

    internal AnimationClip(string name, float length, Action<GameObject, float>? sampler, bool loop)
    {
        Name = name;
        Length = length > 0f && !float.IsNaN(length) ? length : 0f;
        Sampler = sampler;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Length in seconds at speed 1.</summary>
    public float Length { get; }

    /// <summary>Playback speed of this clip; the player's own speed multiplies it. Negative values count as 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = value > 0f && !float.IsNaN(value) ? value : 0f;
    }

    /// <summary>A looping clip plays until it is stopped or replaced; a queued clip waits behind it for ever.</summary>
    public bool Loop { get; set; }

    public Action<GameObject, float>? Sampler { get; set; }
}
