using System.Text.Json.Serialization;

namespace ZekBall.Game.Session;

/// <summary>
/// The persisted record, saved as one JSON object whose members are these fields, in this order.
/// The account fields stay empty: credentials live in the protected store, never here.
/// </summary>
public sealed class StoredData
{
    [JsonPropertyOrder(0)]
    public float dataVersion;

    [JsonPropertyOrder(1)]
    public float trackVolumeInPercent;

    [JsonPropertyOrder(2)]
    public float soundsVolumeInPercent;

    [JsonPropertyOrder(3)]
    public string AccessToken = string.Empty;

    [JsonPropertyOrder(4)]
    public string RefreshToken = string.Empty;

    [JsonPropertyOrder(5)]
    public string UserName = string.Empty;

    [JsonPropertyOrder(6)]
    public string UserLumoId = string.Empty;
}
