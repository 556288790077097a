using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>Reply of sign-in and refresh. "password" is always empty: the stand-in never sends one back.</summary>
public sealed record LoginData(
    [property: JsonPropertyName("id")] long Id,
    [property: JsonPropertyName("username")] string UserName,
    [property: JsonPropertyName("accessToken")] string AccessToken,
    [property: JsonPropertyName("refreshToken")] string RefreshToken,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("email")] string Email,
    [property: JsonPropertyName("password")] string Password,
    [property: JsonPropertyName("wallet")] string Wallet,
    [property: JsonPropertyName("balance")] long Balance,
    [property: JsonPropertyName("createdAt")] string CreatedAt,
    [property: JsonPropertyName("updatedAt")] string UpdatedAt,
    [property: JsonPropertyName("subscriptions")] IReadOnlyList<Subscription> Subscriptions);
