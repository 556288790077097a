/*
 * Requests paths with percent-encoded control characters and looks at the line the backend logs
 * for each. Escaping keeps a path from breaking out into a second, forged log line. A backslash in
 * the path is itself doubled, so a typed \n can be told from an escaped line break.
 */
namespace ZekBall.Backend.Tests;

public sealed class RequestLogTests
{
    [Theory]
    [InlineData("/api/x%0APOST%20/api/user/inGamePurchases%20-%3E%20200", @"/api/x\nPOST /api/user/inGamePurchases -> 200")]
    [InlineData("/a%0D%0Ab", @"/a\r\nb")]
    [InlineData("/a%1B[31mb", @"/a\u001b[31mb")]
    [InlineData("/a%E2%80%A8b", @"/a\u2028b")]
    [InlineData("/a%5Cnb", @"/a\\nb")]
    public async Task A_decoded_path_is_logged_on_one_line_with_its_control_characters_escaped(string sent, string logged)
    {
        await using var backend = await TestBackend.StartAsync();
        using var reply = await backend.Http.GetAsync(new Uri(sent, UriKind.Relative));

        // The log also holds lines from other sources at Debug level, so the line is picked by its
        // category and path, and there must be exactly one.
        var line = Assert.Single(backend.Log.Lines, l => l.Contains("ZekBall.Backend.Requests", StringComparison.Ordinal) && l.Contains("/a", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
        Assert.DoesNotContain('\r', line);
        Assert.Contains("GET " + logged + " -> 404", line, StringComparison.Ordinal);
    }
}
