/*
 * Comparison a lobby query filter applies; the attribute texts, not the member names, go into the
 * JSON.
 */
using System.Text.Json.Serialization;

namespace ZekBall.Platform.Services;

public enum QueryOperator
{
    [JsonStringEnumMemberName("eq")]
    EQ,

    [JsonStringEnumMemberName("ne")]
    NE,

    [JsonStringEnumMemberName("lt")]
    LT,

    [JsonStringEnumMemberName("le")]
    LE,

    [JsonStringEnumMemberName("gt")]
    GT,

    [JsonStringEnumMemberName("ge")]
    GE,
}
