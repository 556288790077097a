namespace ZekBall.Backend.Services;

/// <summary>The reply of an anonymous sign-in.</summary>
internal sealed record SignedInPlayer(string PlayerId, string AccessToken, int ExpiresIn, bool Created);
