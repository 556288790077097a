using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZekBall.Platform.Services;

/// <summary>The services' JSON: camelCase keys, enums as their lower-case names.</summary>
internal static class ServicesJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.SnakeCaseLower) },
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>The reply as <typeparamref name="T"/>; a reply that does not read is a "bad_reply" failure.</summary>
    public static bool TryRead<T>(string text, out T value, out string error)
        where T : class
    {
        try
        {
            if (JsonSerializer.Deserialize<T>(text, Options) is { } read)
            {
                value = read;
                error = "";
                return true;
            }

            error = "the reply is JSON null";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            error = "the reply does not read: " + e.Message;
        }

        value = null!;
        return false;
    }
}
