namespace ZekBall.Game.Audio;

/// <summary>One sound of the audio settings: its clip (by name) and whether its pitch varies a little.</summary>
public sealed class SoundSettings
{
    public EnumSound type;

    /// <summary>Name of the clip the audio system knows (the desktop synthesises clips by name).</summary>
    public string clip = string.Empty;

    public bool randomizePitch;
}
