using System.Text.Json.Serialization;

namespace ZekBall.Backend.Replies;

/// <summary>The envelope the tournament list comes in.</summary>
public sealed record TournamentList([property: JsonPropertyName("tournaments")] IReadOnlyList<Tournament> Tournaments);
