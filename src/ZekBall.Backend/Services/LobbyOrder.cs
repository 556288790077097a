/*
 * One sort key, whose column text goes unquoted into ORDER BY.
 */
namespace ZekBall.Backend.Services;

internal sealed record LobbyOrder(string Column, bool Ascending);
