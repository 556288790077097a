namespace ZekBall.Backend.Options;

/// <summary>A seeded tournament: players by user name, the map as level numbers in play order.</summary>
public sealed class TournamentOptions
{
    public string Key { get; set; } = "";

    public string Name { get; set; } = "";

    public List<string> Players { get; set; } = [];

    public List<int> Map { get; set; } = [];
}
