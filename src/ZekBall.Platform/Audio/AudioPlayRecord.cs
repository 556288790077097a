namespace ZekBall.Platform.Audio;

/// <summary>One sound that started: clip, volume, pitch, looping, and the real time it started at.</summary>
public readonly record struct AudioPlayRecord(string Clip, float Volume, float Pitch, bool Loop, float Time, string Player);
