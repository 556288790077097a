namespace ZekBall.Backend.Storage;

/// <summary>A single or tournament race as its start report gives it; an empty tournament key is a single race.</summary>
internal sealed record RaceStart(long UserId, string LevelKey, int Level, int WinCost, int LoseCost, string Game, string TournamentKey);
