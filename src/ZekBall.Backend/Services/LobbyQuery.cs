/*
 * A checked query; its contents also make up the cache key.
 */
namespace ZekBall.Backend.Services;

internal sealed record LobbyQuery(List<LobbyFilter> Filters, List<LobbyOrder> Order, int Count, int Skip);
