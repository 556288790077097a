/*
 * Lets a caller catch authentication failures apart from other service failures, or together with
 * them through the ServicesException base, which receives the kind, message, status and inner
 * exception.
 */
namespace ZekBall.Platform.Services;

/// <summary>Sign-in, profile switch or token refresh failed.</summary>
public sealed class AuthenticationException : ServicesException
{
    public const string InvalidProfile = "invalid_profile";
    public const string SignedIn = "signed_in";

    /// <summary>
    /// Status stays 0 unless the caller passes one.
    /// </summary>
    public AuthenticationException(string kind, string message, int status = 0, Exception? inner = null)
        : base(kind, message, status, inner)
    {
    }

    public AuthenticationException()
    {
    }

    public AuthenticationException(string message)
        : base(message)
    {
    }

    public AuthenticationException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
