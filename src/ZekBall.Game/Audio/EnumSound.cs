using System.Text.Json.Serialization;

namespace ZekBall.Game.Audio;

/// <summary>Symbolic names of the sounds of the general audio facility.</summary>
// Settings assets name them as text; numbers are read too.
[JsonConverter(typeof(JsonStringEnumConverter<EnumSound>))]
public enum EnumSound
{
    None = 0,
    SoundTest = 1,
    AppleCollected = 2,
    LevelComplete = 3,
    Bounce = 4,
    TargetBreak = 5,
    Unstuck = 6,
    Stuck = 7,
    Launch = 8,
}
