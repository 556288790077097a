using System.Diagnostics;
using System.Security.Cryptography;
using ZekBall.Platform.Storage;

namespace ZekBall.Platform.Services;

/// <summary>
/// Anonymous sign-in with profiles. Each profile has a secret of its own in the protected credential store;
/// the services know a player by it, so the same installation and profile always sign in as the same player
/// and another profile is another player. The access token is renewed by signing in again with the secret
/// shortly before it ends, or when a call is refused for an expired token, without the caller noticing.
/// </summary>
/// <remarks>
/// The public state (<see cref="IsSignedIn"/>, <see cref="PlayerId"/>, the events) changes on the main thread
/// only. The token is read by requests on socket threads, hence the lock.
/// </remarks>
public sealed class ServicesAuthentication
{
    public const string DefaultProfile = "default";
    public const int MaxProfileLength = 30;
    public const string CredentialPrefix = "svc_player_";

    private const string SecretAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private const int SecretLength = 43;

    private readonly GameServices _services;
    private readonly ServicesConnection _connection;
    private readonly CredentialStore _credentials;
    private readonly object _gate = new();
    private string? _secret;
    private string? _token;
    private long _renewAt;
    private Task<string>? _renewing;
    private Task? _signingIn;

    internal ServicesAuthentication(GameServices services, ServicesConnection connection, CredentialStore credentials)
    {
        _services = services;
        _connection = connection;
        _credentials = credentials;
    }

    /// <summary>Raised on the main thread after every successful <see cref="SignInAnonymouslyAsync"/>.</summary>
    public event Action? SignedIn;

    /// <summary>Raised on the main thread when <see cref="SignInAnonymouslyAsync"/> fails, with the error.</summary>
    public event Action<AuthenticationException>? SignInFailed;

    public event Action? SignedOut;

    public string Profile { get; private set; } = DefaultProfile;

    public bool IsSignedIn { get; private set; }

    /// <summary>The signed-in player's id; empty when nobody is signed in.</summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>1 to 30 letters, digits, '-' or '_'.</summary>
    public static bool IsValidProfileName(string? profile)
    {
        if (string.IsNullOrEmpty(profile) || profile.Length > MaxProfileLength)
        {
            return false;
        }

        foreach (var c in profile)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-' && c != '_')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Later sign-ins use the identity of <paramref name="profile"/>. Throws while signed in or for a bad name.</summary>
    public void SwitchProfile(string profile)
    {
        if (!IsValidProfileName(profile))
        {
            throw new AuthenticationException(AuthenticationException.InvalidProfile,
                "a profile name is 1 to " + MaxProfileLength + " letters, digits, '-' or '_'");
        }

        if (IsSignedIn || _signingIn is not null)
        {
            throw new AuthenticationException(AuthenticationException.SignedIn, "the profile cannot change while a player is signed in or signing in");
        }

        Profile = profile;
    }

    /// <summary>
    /// Signs in as the current profile's player (made on the first sign-in). Completes on the main thread after
    /// <see cref="SignedIn"/>; a failure raises <see cref="SignInFailed"/> and faults the task with the same error.
    /// </summary>
    public Task SignInAnonymouslyAsync()
    {
        if (IsSignedIn)
        {
            return Task.CompletedTask;
        }

        // A second caller while one sign-in is on its way waits for that one.
        if (_signingIn is { } running)
        {
            return running;
        }

        if (_services.State != ServicesState.Initialized)
        {
            return Fail(new AuthenticationException(ServicesException.NotInitialized, "initialise the game services before signing in"));
        }

        var secret = SecretOf(Profile);
        var profile = Profile;
        var done = new TaskCompletionSource();
        _ = Task.Run(async () =>
        {
            ServicesException? failure = null;
            SignInReply? reply = null;
            try
            {
                reply = await RequestTokenAsync(secret, CancellationToken.None).ConfigureAwait(false);
            }
            catch (ServicesException e)
            {
                failure = e;
            }

            _services.Log.Info("game services: " + (failure is null ? "signed in as profile '" + profile + "'" : "sign-in failed: " + failure.Message));
            PostSignInResult(done, secret, reply, failure);
        });
        _signingIn = done.Task;
        return done.Task;
    }

    /// <summary>Forgets the token; the profile's identity stays stored for the next sign-in.</summary>
    public void SignOut()
    {
        lock (_gate)
        {
            _token = null;
            _secret = null;
            _renewing = null;
        }

        var wasSignedIn = IsSignedIn;
        IsSignedIn = false;
        PlayerId = "";
        if (wasSignedIn)
        {
            SignedOut?.Invoke();
        }
    }

    /// <summary>
    /// A token good for a while yet (socket threads). <paramref name="renew"/> asks for a fresh one even if the
    /// current one looks valid: the service just refused it.
    /// </summary>
    internal Task<string> TokenAsync(bool renew, CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            if (_secret is null)
            {
                return Task.FromException<string>(new AuthenticationException("not_signed_in", "no player is signed in"));
            }

            if (!renew && _token is not null && Stopwatch.GetTimestamp() < _renewAt)
            {
                return Task.FromResult(_token);
            }

            // One renewal at a time; every caller waiting meanwhile gets its token.
            return _renewing ??= RenewAsync(_secret, cancellationToken);
        }
    }

    private async Task<string> RenewAsync(string secret, CancellationToken cancellationToken)
    {
        try
        {
            var reply = await RequestTokenAsync(secret, cancellationToken).ConfigureAwait(false);
            lock (_gate)
            {
                if (ReferenceEquals(_secret, secret))
                {
                    Keep(reply);
                }
            }

            return reply.AccessToken;
        }
        finally
        {
            lock (_gate)
            {
                _renewing = null;
            }
        }
    }

    private async Task<SignInReply> RequestTokenAsync(string secret, CancellationToken cancellationToken)
    {
        var reply = await _connection.SendAsync(HttpMethod.Post, "auth/anonymous", ServicesJson.Write(new { secret }), null, cancellationToken).ConfigureAwait(false);
        if (!reply.IsSuccess)
        {
            throw new AuthenticationException(reply.Kind, "anonymous sign-in refused: " + reply.Detail, reply.Status) { RetryAfterSeconds = reply.RetryAfterSeconds };
        }

        if (!ServicesJson.TryRead<SignInReply>(reply.Text, out var signedIn, out var error) || signedIn.PlayerId.Length == 0
            || signedIn.AccessToken.Length == 0 || signedIn.ExpiresIn <= 0)
        {
            throw new AuthenticationException(ServicesException.BadReply, "anonymous sign-in gave an unreadable reply: " + (error.Length > 0 ? error : "fields missing"), reply.Status);
        }

        return signedIn;
    }

    // Caller holds _gate.
    private void Keep(SignInReply reply)
    {
        _token = reply.AccessToken;
        // Renew a minute early, or at three quarters of a short lifetime.
        var lifetime = TimeSpan.FromSeconds(reply.ExpiresIn);
        var margin = TimeSpan.FromSeconds(Math.Min(60, reply.ExpiresIn / 4.0));
        _renewAt = Stopwatch.GetTimestamp() + (long)((lifetime - margin).TotalSeconds * Stopwatch.Frequency);
    }

    private void PostSignInResult(TaskCompletionSource done, string secret, SignInReply? reply, ServicesException? failure) =>
        _services.Post(() =>
        {
            _signingIn = null;
            if (reply is null)
            {
                var error = failure as AuthenticationException ?? new AuthenticationException(failure?.Kind ?? "unknown", failure?.Message ?? "sign-in failed", failure?.Status ?? 0, failure);
                SignInFailed?.Invoke(error);
                done.TrySetException(error);
                return;
            }

            lock (_gate)
            {
                _secret = secret;
                Keep(reply);
            }

            IsSignedIn = true;
            PlayerId = reply.PlayerId;
            SignedIn?.Invoke();
            done.TrySetResult();
        });

    private Task Fail(AuthenticationException error)
    {
        var done = new TaskCompletionSource();
        _services.Post(() =>
        {
            SignInFailed?.Invoke(error);
            done.TrySetException(error);
        });
        return done.Task;
    }

    /// <summary>The profile's stored secret, made and stored on its first use.</summary>
    private string SecretOf(string profile)
    {
        var entry = CredentialPrefix + profile;
        if (_credentials.TryGet(entry, out var stored) && stored.Length == SecretLength)
        {
            return stored;
        }

        var secret = RandomNumberGenerator.GetString(SecretAlphabet, SecretLength);
        if (!_credentials.Set(entry, secret))
        {
            _services.Log.Warning("game services: the identity of profile '" + profile + "' could not be stored; the next start signs in as a new player");
        }

        return secret;
    }
}
