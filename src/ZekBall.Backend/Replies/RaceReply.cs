using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>Reply of a race report; balance and last level are those after the report.</summary>
public sealed record RaceReply(
    [property: JsonPropertyName("level_key")] string LevelKey,
    [property: JsonPropertyName("status")] string Status,
    [property: JsonPropertyName("balance")] long Balance,
    [property: JsonPropertyName("last_level")] int LastLevel);
