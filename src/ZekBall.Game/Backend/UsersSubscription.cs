namespace ZekBall.Game.Backend;

/// <summary>The user's tie to a plan.</summary>
public sealed class UsersSubscription
{
    public int userId;
    public int subscriptionId;
    public string expiration_date = string.Empty;
    public bool autoRenewal;
}
