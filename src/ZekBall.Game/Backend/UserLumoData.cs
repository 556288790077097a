namespace ZekBall.Game.Backend;

/// <summary>Reply of user info: the sign-in record without the tokens.</summary>
public sealed class UserLumoData
{
    public int id;
    public string username = string.Empty;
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
