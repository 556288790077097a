/*
 * Pairs an outcome with the lobby view, which is null on refusal; a bare outcome converts
 * implicitly.
 */
namespace ZekBall.Backend.Services;

internal sealed record LobbyResult(LobbyOutcome Outcome, LobbyView? Lobby = null)
{
    public static readonly LobbyResult Missing = new(LobbyOutcome.LobbyNotFound);

    public static implicit operator LobbyResult(LobbyOutcome outcome) => new(outcome);
}
