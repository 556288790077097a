namespace ZekBall.Backend.Options;

/// <summary>
/// Everything the stand-in is seeded and tuned with, bound from the "Backend" section
/// (appsettings.json, then environment, then command line).
/// </summary>
public sealed class BackendOptions
{
    public const string SectionName = "Backend";

    /// <summary>Address Kestrel listens on when the app runs standalone.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; } = 5080;

    /// <summary>SQLite file; empty means "backend.db" in the user's data folder.</summary>
    public string DatabasePath { get; set; } = "";

    public string GameName { get; set; } = "ZEK_BALL";

    /// <summary>The version text the version check answers with.</summary>
    public string GameVersion { get; set; } = "0.1.0";

    public double AccessTokenMinutes { get; set; } = 60;

    public double RefreshTokenDays { get; set; } = 30;

    /// <summary>Largest request body accepted; anything bigger is a 400.</summary>
    public int MaxBodyBytes { get; set; } = 8192;

    public SignInLimitOptions SignIn { get; set; } = new();

    public MoneyLimitOptions Money { get; set; } = new();

    /// <summary>Keys a dedicated server sends in the "api" header.</summary>
    public List<string> ServerKeys { get; set; } = [];

    public List<PlanOptions> Plans { get; set; } = [];

    public List<AccountOptions> Accounts { get; set; } = [];

    public List<TournamentOptions> Tournaments { get; set; } = [];

    public TestHookOptions TestHooks { get; set; } = new();

    /// <summary>The game services: anonymous sign-in and lobbies.</summary>
    public ServicesOptions Services { get; set; } = new();

    /// <summary>Request lines are handy standalone and noise in benchmarks.</summary>
    public bool LogRequests { get; set; } = true;

    /// <summary>The configured largest balance, kept within 32 bits and not below zero.</summary>
    public long MaxBalance() => Math.Clamp(Money.MaxBalance, 0, int.MaxValue);

    public bool IsKnownGame(string? name) => string.Equals(name, GameName, StringComparison.Ordinal);
}
