/*
 * Authenticates a request from its token header: TokenService maps the token to a user id, which
 * becomes the single claim of the resulting principal.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace ZekBall.Backend.Auth;

/// <summary>Signs the request in as the user whose access token is in "x-access-token".</summary>
internal sealed class AccessTokenHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> schemeOptions, ILoggerFactory logger, UrlEncoder encoder, TokenService tokens)
    : AuthenticationHandler<AuthenticationSchemeOptions>(schemeOptions, logger, encoder)
{
    public const string SchemeName = "AccessToken";
    public const string HeaderName = "x-access-token";
    public const string UserIdClaim = "uid";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var token = Request.Headers[HeaderName].ToString();
        // A missing header reads as an empty string. NoResult then leaves the request
        // unauthenticated without reporting a failure, unlike a token that is refused below.
        if (string.IsNullOrEmpty(token))
        {
            return Task.FromResult(AuthenticateResult.NoResult());
        }

        // The length test comes first, so a token over 256 characters fails without a lookup.
        if (token.Length > 256 || tokens.UserOfAccessToken(token) is not { } userId)
        {
            return Task.FromResult(AuthenticateResult.Fail("unknown or expired access token"));
        }

        // Passing the scheme name as authentication type is what makes IsAuthenticated true on
        // this identity.
        var identity = new ClaimsIdentity([new Claim(UserIdClaim, userId.ToString(CultureInfo.InvariantCulture))], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }
}
