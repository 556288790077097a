namespace ZekBall.Backend.Auth;

/// <summary>Tokens handed out at sign-in and refresh; only their hashes are stored.</summary>
internal sealed record TokenPair(long UserId, string AccessToken, string RefreshToken);
