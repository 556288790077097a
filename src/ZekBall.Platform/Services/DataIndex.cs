using System.Text.Json.Serialization;

namespace ZekBall.Platform.Services;

/// <summary>The indexed text slots of lobby data that queries can filter and order on.</summary>
public enum DataIndex
{
    [JsonStringEnumMemberName("S1")]
    S1,

    [JsonStringEnumMemberName("S2")]
    S2,

    [JsonStringEnumMemberName("S3")]
    S3,

    [JsonStringEnumMemberName("S4")]
    S4,

    [JsonStringEnumMemberName("S5")]
    S5,
}
