namespace ZekBall.Game.Backend;

/// <summary>One tournament as the backend lists it.</summary>
public sealed class Tournament
{
    public string name = string.Empty;

    /// <summary>Backend user ids of the participants, decimal, separated by commas.</summary>
    public string players = string.Empty;

    public string tournament_key = string.Empty;

    /// <summary>The participants as integers; the tournaments screen fills it from <see cref="players"/>.</summary>
    public List<int> playersList = new();
}
