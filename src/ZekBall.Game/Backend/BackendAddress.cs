namespace ZekBall.Game.Backend;

/// <summary>
/// Checks a configured base address before anything is sent to it: tokens and passwords travel in every request,
/// so plain http is only accepted to this machine (the local stand-in); everything else must be https.
/// </summary>
public static class BackendAddress
{
    /// <param name="baseUrl">The address without a trailing slash, ready for a path that begins with "/".</param>
    /// <param name="refusal">Why the address was refused; it never repeats the address, which may carry user info.</param>
    public static bool TryResolve(string? address, out string baseUrl, out string refusal)
    {
        baseUrl = string.Empty;
        if (string.IsNullOrWhiteSpace(address) || !Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
        {
            refusal = "backend address refused: not an absolute web address";
            return false;
        }

        var secure = uri.Scheme == Uri.UriSchemeHttps;
        if (!secure && !(uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback))
        {
            refusal = "backend address refused: not https and not a loopback address";
            return false;
        }

        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            refusal = "backend address refused: it carries a query or fragment";
            return false;
        }

        baseUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        refusal = string.Empty;
        return true;
    }
}
