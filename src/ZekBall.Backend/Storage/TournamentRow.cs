namespace ZekBall.Backend.Storage;

/// <summary>A tournament with its players' ids and its map, both as comma-separated decimal text.</summary>
internal sealed record TournamentRow(string Key, string Name, string Players, string Map);
