/*
 * Authenticates a request by the key in its "api" header, for the policy that BackendApp registers
 * under PolicyName. HandleAuthenticateAsync separates three cases: no key, an unknown key and a
 * configured key. IsConfigured decides between the last two by comparing SHA-256 digests.
 */
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using ZekBall.Backend.Options;

namespace ZekBall.Backend.Auth;

/// <summary>Accepts a dedicated server whose "api" header holds one of the configured server keys.</summary>
internal sealed class ServerKeyHandler(
    IOptionsMonitor<AuthenticationSchemeOptions> schemeOptions, ILoggerFactory logger, UrlEncoder encoder, BackendOptions options)
    : AuthenticationHandler<AuthenticationSchemeOptions>(schemeOptions, logger, encoder)
{
    public const string SchemeName = "ServerKey";
    public const string PolicyName = "DedicatedServer";
    public const string HeaderName = "api";

    protected override Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        // A missing header reads as an empty string; repeated headers are joined with commas and
        // so compared as one key.
        var key = Request.Headers[HeaderName].ToString();
        if (string.IsNullOrEmpty(key))
        {
            return Task.FromResult(AuthenticateResult.NoResult());
        }

        if (!IsConfigured(key))
        {
            return Task.FromResult(AuthenticateResult.Fail("unknown server key"));
        }

        // Passing an authentication type makes the identity count as authenticated, which the
        // policy's RequireAuthenticatedUser needs.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Role, PolicyName)], SchemeName);
        return Task.FromResult(AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName)));
    }

    // Compares digests in fixed time so the reply time tells nothing about the key.
    private bool IsConfigured(string key)
    {
        var presented = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        var match = false;
        foreach (var configured in options.ServerKeys)
        {
            if (string.IsNullOrEmpty(configured))
            {
                continue;
            }

            // Hashing gives both sides 32 bytes whatever the key lengths, and |= does not
            // short-circuit, so a match does not end the loop early.
            match |= CryptographicOperations.FixedTimeEquals(presented, SHA256.HashData(Encoding.UTF8.GetBytes(configured)));
        }

        return match;
    }
}
