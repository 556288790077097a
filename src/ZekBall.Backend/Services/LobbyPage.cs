/*
 * The reply to a lobby query, serialized whole by LobbyStore.QueryJson.
 */
namespace ZekBall.Backend.Services;

internal sealed record LobbyPage(List<LobbyView> Results);
