using System.Text.Json.Serialization;

namespace ZekBall.Platform.Services;

/// <summary>What a lobby query can filter and order on. Numbers compare as numbers, texts ordinally.</summary>
public enum QueryField
{
    [JsonStringEnumMemberName("available_slots")]
    AvailableSlots,

    [JsonStringEnumMemberName("max_players")]
    MaxPlayers,

    [JsonStringEnumMemberName("name")]
    Name,

    [JsonStringEnumMemberName("created")]
    Created,

    [JsonStringEnumMemberName("last_updated")]
    LastUpdated,

    [JsonStringEnumMemberName("s1")]
    S1,

    [JsonStringEnumMemberName("s2")]
    S2,

    [JsonStringEnumMemberName("s3")]
    S3,

    [JsonStringEnumMemberName("s4")]
    S4,

    [JsonStringEnumMemberName("s5")]
    S5,
}
