using System.Text.Json.Serialization;

namespace ZekBall.Game.Audio;

/// <summary>Symbolic names of the music tracks.</summary>
// Settings assets name them as text; numbers are read too.
[JsonConverter(typeof(JsonStringEnumConverter<EnumTrack>))]
public enum EnumTrack
{
    None = 0,
    TrackTest = 1,
}
