/*
 * Holds the lobbies a query found; without results in the reply the list stays empty.
 */
namespace ZekBall.Platform.Services;

public sealed class QueryResponse
{
    public List<Lobby> Results { get; set; } = [];
}
