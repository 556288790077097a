using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>Reply of a purchase or sale.</summary>
public sealed record MoneyReply(
    [property: JsonPropertyName("user_id")] long UserId,
    [property: JsonPropertyName("product")] string Product,
    [property: JsonPropertyName("cost")] long Cost,
    [property: JsonPropertyName("balance")] long Balance);
