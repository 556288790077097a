namespace ZekBall.Platform.Audio;

/// <summary>One vibration pulse and the real time it was asked for.</summary>
public readonly record struct HapticPulse(HapticKind Kind, float Time);
