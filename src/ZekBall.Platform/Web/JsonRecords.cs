using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace ZekBall.Platform.Web;

/// <summary>
/// JSON into plain records by exact key name: a key fills the public field or property of the same name (case
/// matters), unknown keys are ignored, a missing key leaves the member at its default. Values must have the
/// member's type, except that a number may come quoted ("12"). JSON null reads as the member's empty value (empty
/// text, an empty list or array, a record of defaults, null only where null is a value, as in int?), so a reader
/// never meets a null it did not ask for. Anything else is a reported failure, not an exception.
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
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { ReadNullAsEmpty } },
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

    // Every member set from JSON goes through its setter; a null there becomes the member type's empty value, and
    // so do the null items of a list or array of records.
    private static void ReadNullAsEmpty(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            var set = property.Set;
            var empty = EmptyOf(property.PropertyType);
            if (set == null || empty == null)
            {
                continue;
            }

            var itemEmpty = ItemType(property.PropertyType) is { } itemType ? EmptyOf(itemType) : null;
            property.Set = (target, value) => set(target, value == null ? empty() : FillItems(value, itemEmpty));
        }
    }

    private static object FillItems(object value, Func<object>? itemEmpty)
    {
        if (itemEmpty != null && value is System.Collections.IList items)
        {
            for (var i = 0; i < items.Count; i++)
            {
                items[i] ??= itemEmpty();
            }
        }

        return value;
    }

    private static Type? ItemType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    private static Func<object>? EmptyOf(Type type)
    {
        if (type == typeof(string))
        {
            return static () => string.Empty;
        }

        if (type.IsArray)
        {
            var item = type.GetElementType()!;
            return () => Array.CreateInstance(item, 0);
        }

        if (type.IsValueType || type.IsAbstract || type.IsInterface || type.GetConstructor(Type.EmptyTypes) == null)
        {
            return null;
        }

        return () => Activator.CreateInstance(type)!;
    }

    /// <summary>One line of JSON with fields included and keys exactly as the members are named.</summary>
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, Options);
}
