using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>One plan of a user; "id" is the plan id the level-limit query takes.</summary>
public sealed record Subscription(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("price")] int Price,
    [property: JsonPropertyName("subscriptionId")] int SubscriptionId,
    [property: JsonPropertyName("description")] string Description,
    [property: JsonPropertyName("users_subscriptions")] UsersSubscription UsersSubscriptions);
