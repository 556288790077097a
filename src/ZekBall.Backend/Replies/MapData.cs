using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>A tournament's level numbers in play order, comma-separated.</summary>
public sealed record MapData([property: JsonPropertyName("map")] string Map);
