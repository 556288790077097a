namespace ZekBall.Backend.Services;

/// <summary>What the lobby's host learns about a ticket: valid for which player, or why not.</summary>
internal sealed record TicketCheck(bool Valid, string PlayerId, string Reason);
