using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>Reply of a race start report.</summary>
public sealed record RaceStarted(
    [property: JsonPropertyName("level_key")] string LevelKey,
    [property: JsonPropertyName("status")] string Status);
