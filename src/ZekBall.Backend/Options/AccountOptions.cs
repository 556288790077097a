namespace ZekBall.Backend.Options;

/// <summary>
/// A seeded account. The password is a plain setting that is hashed when the account is created
/// and never kept or logged in clear.
/// </summary>
public sealed class AccountOptions
{
    public string UserName { get; set; } = "";

    public string Password { get; set; } = "";

    public string Name { get; set; } = "";

    public string Email { get; set; } = "";

    public long Balance { get; set; }

    /// <summary>Plan id.</summary>
    public int Plan { get; set; } = 1;

    public override string ToString() => UserName;
}
