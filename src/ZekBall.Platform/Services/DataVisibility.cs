using System.Text.Json.Serialization;

namespace ZekBall.Platform.Services;

/// <summary>Who sees a data entry: anyone who queries lobbies, or only the lobby's members.</summary>
public enum DataVisibility
{
    [JsonStringEnumMemberName("public")]
    Public,

    [JsonStringEnumMemberName("member")]
    Member,
}
