/*
 * One member as shown to a viewer, with data already filtered.
 */
namespace ZekBall.Backend.Services;

internal sealed record LobbyPlayerView(string Id, string Joined, Dictionary<string, DataEntry> Data);
