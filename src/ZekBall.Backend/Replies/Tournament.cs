using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>One tournament of the list; "players" are user ids as comma-separated decimal text.</summary>
public sealed record Tournament(
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("players")] string Players,
    [property: JsonPropertyName("tournament_key")] string TournamentKey,
    [property: JsonPropertyName("playersList")] IReadOnlyList<long> PlayersList);
