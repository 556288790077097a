using ZekBall.Backend.Auth;
using ZekBall.Backend.Replies;
using ZekBall.Backend.Storage;

namespace ZekBall.Backend.Endpoints;

/// <summary>Turns stored accounts into the reply records; "password" is always empty text.</summary>
internal static class UserReplies
{
    public static LoginData Login(UserRow user, TokenPair tokens) =>
        new(user.Id, user.UserName, tokens.AccessToken, tokens.RefreshToken, user.Name, user.Email, "", "", user.Balance,
            Clock.ToText(user.CreatedAt), Clock.ToText(user.UpdatedAt), Subscriptions(user));

    public static UserLumoData Info(UserRow user) =>
        new(user.Id, user.UserName, user.Name, user.Email, "", "", user.Balance,
            Clock.ToText(user.CreatedAt), Clock.ToText(user.UpdatedAt), Subscriptions(user));

    // One plan per account; it renews itself, so the expiration date is a year from the account's creation.
    private static List<Subscription> Subscriptions(UserRow user) =>
    [
        new Subscription(user.Plan.Id, user.Plan.Name, user.Plan.Price, user.Plan.Id, user.Plan.Description,
            new UsersSubscription(user.Id, user.Plan.Id, Clock.ToText(user.CreatedAt + (long)TimeSpan.FromDays(365).TotalMilliseconds), true)),
    ];
}
