namespace ZekBall.Platform.Audio;

/// <summary>The two vibration pulses the game uses.</summary>
public enum HapticKind
{
    Light,
    Heavy,
}
