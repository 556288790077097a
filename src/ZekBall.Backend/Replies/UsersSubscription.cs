/*
 * Ties one user to one plan inside Subscription's "users_subscriptions", with the expiry date
 * carried as text.
 */
using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

public sealed record UsersSubscription(
    [property: JsonPropertyName("userId")] long UserId,
    [property: JsonPropertyName("subscriptionId")] int SubscriptionId,
    [property: JsonPropertyName("expiration_date")] string ExpirationDate,
    [property: JsonPropertyName("autoRenewal")] bool AutoRenewal);
