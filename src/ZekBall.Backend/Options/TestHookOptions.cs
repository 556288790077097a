namespace ZekBall.Backend.Options;

/// <summary>
/// Lets client tests make chosen paths answer a fixed status code. Off unless a setting turns it on.
/// </summary>
public sealed class TestHookOptions
{
    public bool Enabled { get; set; }

    /// <summary>Path to status code, applied at start (e.g. "/api/user/inGamePurchases": 499).</summary>
    public Dictionary<string, int> ForcedStatuses { get; set; } = [];
}
