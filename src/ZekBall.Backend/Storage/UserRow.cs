namespace ZekBall.Backend.Storage;

/// <summary>An account as stored, without its password hash.</summary>
internal sealed record UserRow(
    long Id, string UserName, string Name, string Email, long Balance, long CreatedAt, long UpdatedAt, PlanRow Plan);
