using System.Text;
using System.Text.Json;

namespace ZekBall.Backend.Services;

/// <summary>
/// A JSON object body read with a size cap. Any failure is a 400 problem of kind "validation" that says
/// what was wrong, never a thrown exception.
/// </summary>
internal static class ServiceBody
{
    public const int MaxBytes = 16 * 1024;

    public static async Task<(JsonDocument? Document, IResult? Problem)> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        if (request.ContentLength > MaxBytes)
        {
            return (null, ServiceProblem.BadRequest("The body is larger than " + MaxBytes + " bytes."));
        }

        // Sized by the declared length, grown only for a body sent without one: most calls carry a few hundred bytes.
        var buffer = new byte[Math.Clamp(request.ContentLength ?? 1024, 1, MaxBytes) + 1];
        var length = 0;
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(buffer.AsMemory(length), cancellationToken).ConfigureAwait(false)) > 0)
            {
                length += read;
                if (length > MaxBytes)
                {
                    return (null, ServiceProblem.BadRequest("The body is larger than " + MaxBytes + " bytes."));
                }

                if (length == buffer.Length)
                {
                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBytes + 1));
                }
            }
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException)
        {
            return (null, ServiceProblem.BadRequest("The body could not be read."));
        }

        try
        {
            // Strict UTF-8 so a bad byte is refused instead of read as a replacement character.
            _ = new UTF8Encoding(false, true).GetCharCount(buffer, 0, length);
            var document = JsonDocument.Parse(buffer.AsMemory(0, length), new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                return (null, ServiceProblem.BadRequest("The body must be a JSON object."));
            }

            return (document, null);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or ArgumentException)
        {
            return (null, ServiceProblem.BadRequest("The body is not valid JSON."));
        }
    }
}
