using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>Reply of an online match report.</summary>
public sealed record MatchReply(
    [property: JsonPropertyName("match_key")] string MatchKey,
    [property: JsonPropertyName("status")] string Status);
