using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Unicode;

namespace ZekBall.Platform.Web;

/// <summary>
/// JSON into plain records by exact key name: a key fills the public field or property of the same name (case
/// matters), unknown keys are ignored, a missing key leaves the member at its default. Values must have the
/// member's type, except that a number may come quoted ("12"). Anything else is a reported failure, not an exception.
/// </summary>
public static class JsonRecords
{
    // Built once and never changed; System.Text.Json freezes options on first use and they are thread-safe.
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        PropertyNamingPolicy = null,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        AllowTrailingCommas = false,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    /// <summary>
    /// Reads <paramref name="text"/> as a <typeparamref name="T"/>. On failure <paramref name="error"/> says where the
    /// text went wrong (position and member path, never the values, which may be secrets).
    /// </summary>
    public static bool TryParse<T>(string? text, out T? value, out string? error)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text where JSON was expected";
            return false;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = typeof(T).Name + " cannot be read from JSON: " + e.Message;
            return false;
        }

        if (value == null)
        {
            error = "JSON null where " + typeof(T).Name + " was expected";
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>One line of JSON with fields included and keys exactly as the members are named.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
