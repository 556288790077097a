using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>Reply of user info: the sign-in record without tokens, keys in this order.</summary>
public sealed record UserLumoData(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("username")] string UserName,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("password")] string Password,
    [property: JsonPropertyName("wallet")] string Wallet,
    [property: JsonPropertyName("balance")] long Balance,
    [property: JsonPropertyName("createdAt")] string CreatedAt,
    [property: JsonPropertyName("updatedAt")] string UpdatedAt,
    [property: JsonPropertyName("subscriptions")] IReadOnlyList<Subscription> Subscriptions);
