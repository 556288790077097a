/*
 * Groups a lobby's starting values, keeping HostData separate from Data.
 */
namespace ZekBall.Backend.Services;

internal sealed record NewLobby(string Name, int MaxPlayers, bool IsPrivate, Dictionary<string, DataEntry> Data, Dictionary<string, DataEntry> HostData);
