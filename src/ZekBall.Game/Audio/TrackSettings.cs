namespace ZekBall.Game.Audio;

/// <summary>One music track of the audio settings: its clip (by name) and whether it loops.</summary>
public sealed class TrackSettings
{
    public EnumTrack type;

    public string clip = string.Empty;

    public bool looping;
}
