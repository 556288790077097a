namespace ZekBall.Game.Backend;

/// <summary>One subscription plan of the user; <see cref="id"/> is the plan id the level-limit query takes.</summary>
public sealed class Subscription
{
    public int id;
    public string name = string.Empty;
    public int price;
    public int subscriptionId;
    public string description = string.Empty;
    public UsersSubscription users_subscriptions = new();
}
