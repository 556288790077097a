namespace ZekBall.Backend.Services;

/// <summary>
/// One entry of lobby data or player data: a text value, who sees it ("public" or "member") and, for lobby
/// data, the indexed slot ("S1" to "S5") that queries can filter and order on.
/// </summary>
internal sealed record DataEntry(string Value, string Visibility, string? Index = null)
{
    public const string Public = "public";
    public const string Member = "member";

    public bool IsPublic => Visibility == Public;
}
