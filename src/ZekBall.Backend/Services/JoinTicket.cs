namespace ZekBall.Backend.Services;

/// <summary>A short-lived ticket that admits one member of one lobby to the lobby's server.</summary>
internal sealed record JoinTicket(string Ticket, int ExpiresIn);
