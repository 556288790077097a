namespace ZekBall.Game.Backend;

/// <summary>Reply of sign-in and of token refresh; fields are named exactly as the reply's keys.</summary>
public sealed class LoginData
{
    public int id;
    public string username = string.Empty;
    public string accessToken = string.Empty;
    public string refreshToken = string.Empty;
    public string name = string.Empty;
    public string email = string.Empty;

    /// <summary>Never stored, shown or logged.</summary>
    public string password = string.Empty;

    public string wallet = string.Empty;
    public long balance;
    public string createdAt = string.Empty;
    public string updatedAt = string.Empty;
    public List<Subscription> subscriptions = new();
}
