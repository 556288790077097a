using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.WebUtilities;

namespace ZekBall.Backend.Http;

/// <summary>
/// The fields of a request body (a URL-encoded form or a flat JSON object whose values are quoted text),
/// read with a size cap and checked one by one; every problem is collected for a single 400 reply.
/// </summary>
internal sealed class Fields
{
    private const int DefaultMaxLength = 256;

    private readonly Dictionary<string, string> _values;
    private readonly Dictionary<string, string[]> _errors = new(StringComparer.Ordinal);

    private Fields(Dictionary<string, string> values) => _values = values;

    public bool IsValid => _errors.Count == 0;

    public ValidationProblem Problem() =>
        TypedResults.ValidationProblem(_errors, title: "The request has missing or malformed fields.");

    public static async Task<(Fields? Fields, ProblemHttpResult? Problem)> ReadFormAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        var (text, problem) = await ReadTextAsync(request, maxBytes, cancellationToken).ConfigureAwait(false);
        if (text is null)
        {
            return (null, problem);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (var (key, value) in new FormReader(text).ReadForm())
            {
                values[key] = value.ToString();
            }
        }
        catch (InvalidDataException)
        {
            return (null, Bad("The body is not a URL-encoded form."));
        }

        return (new Fields(values), null);
    }

    public static async Task<(Fields? Fields, ProblemHttpResult? Problem)> ReadJsonAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        var (text, problem) = await ReadTextAsync(request, maxBytes, cancellationToken).ConfigureAwait(false);
        if (text is null)
        {
            return (null, problem);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return (null, Bad("The body must be a JSON object."));
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Values come as quoted text; plain numbers and booleans are taken as their text too.
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString() ?? "",
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                    JsonValueKind.Null => "",
                    _ => "\0",
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: an escape that is no UTF-16 text (a lone surrogate) in a key or value.
            return (null, Bad("The body is not valid JSON."));
        }

        return (new Fields(values), null);
    }

    /// <summary>A required text field of at most <paramref name="maxLength"/> characters.</summary>
    public string Text(string name, int maxLength = DefaultMaxLength)
    {
        if (!_values.TryGetValue(name, out var value) || value.Length == 0)
        {
            Fail(name, "is required.");
            return "";
        }

        return CheckText(name, value, maxLength);
    }

    /// <summary>A text field that may be missing or empty.</summary>
    public string OptionalText(string name, int maxLength = DefaultMaxLength) =>
        _values.TryGetValue(name, out var value) ? CheckText(name, value, maxLength) : "";

    /// <summary>A user id: a positive 32-bit decimal number.</summary>
    public long Id(string name)
    {
        var text = Text(name, 16);
        if (text.Length == 0)
        {
            return 0;
        }

        if (Numbers.TryParseId(text, out var id))
        {
            return id;
        }

        Fail(name, "must be a positive whole number.");
        return 0;
    }

    /// <summary>An amount of money or a level number: a whole number from 0 up.</summary>
    public int Amount(string name)
    {
        var text = Text(name, 16);
        if (text.Length == 0)
        {
            return 0;
        }

        if (Numbers.TryParseAmount(text, out var amount))
        {
            return amount;
        }

        Fail(name, "must be a whole number of 0 or more.");
        return 0;
    }

    /// <summary>As <see cref="Amount(string)"/>, and no more than <paramref name="max"/>.</summary>
    public int Amount(string name, int max)
    {
        var amount = Amount(name);
        if (amount > max)
        {
            Fail(name, $"must be at most {max.ToString(CultureInfo.InvariantCulture)}.");
            return 0;
        }

        return amount;
    }

    /// <summary>"True" or "False" (any letter case).</summary>
    public bool Flag(string name)
    {
        var text = Text(name, 8);
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (text.Length > 0 && !string.Equals(text, "false", StringComparison.OrdinalIgnoreCase))
        {
            Fail(name, "must be True or False.");
        }

        return false;
    }

    /// <summary>Comma-separated user ids; empty text is an empty list.</summary>
    public List<long> IdList(string name)
    {
        var text = OptionalText(name, 4096);
        var result = new List<long>();
        if (text.Length == 0)
        {
            return result;
        }

        foreach (var piece in text.Split(','))
        {
            if (!Numbers.TryParseId(piece.Trim(), out var id))
            {
                Fail(name, "must be user ids separated by commas.");
                return [];
            }

            if (!result.Contains(id))
            {
                result.Add(id);
            }
        }

        return result;
    }

    public void Fail(string name, string message) => _errors[name] = [$"\"{name}\" {message}"];

    private string CheckText(string name, string value, int maxLength)
    {
        if (value.Length > maxLength || value.Contains('\0', StringComparison.Ordinal))
        {
            Fail(name, $"must be text of at most {maxLength.ToString(CultureInfo.InvariantCulture)} characters.");
            return "";
        }

        return value;
    }

    private static async Task<(string? Text, ProblemHttpResult? Problem)> ReadTextAsync(HttpRequest request, int maxBytes, CancellationToken cancellationToken)
    {
        if (request.ContentLength > maxBytes)
        {
            return (null, TooLarge(maxBytes));
        }

        var buffer = new byte[maxBytes + 1];
        var length = 0;
        try
        {
            int read;
            while (length < buffer.Length && (read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false)) > 0)
            {
                length += read;
            }
        }
        catch (IOException)
        {
            // Also a client that went away or sent a broken chunk (BadHttpRequestException).
            return (null, Bad("The body could not be read."));
        }

        if (length > maxBytes)
        {
            return (null, TooLarge(maxBytes));
        }

        try
        {
            // A leading byte-order mark is not part of the fields.
            return (new UTF8Encoding(false, true).GetString(buffer, 0, length).TrimStart('\uFEFF'), null);
        }
        catch (DecoderFallbackException)
        {
            return (null, Bad("The body is not UTF-8 text."));
        }
    }

    private static ProblemHttpResult TooLarge(int maxBytes) =>
        Bad($"The body is larger than {maxBytes.ToString(CultureInfo.InvariantCulture)} bytes.");

    private static ProblemHttpResult Bad(string detail) =>
        TypedResults.Problem(detail, statusCode: StatusCodes.Status400BadRequest, title: "Bad request");
}
