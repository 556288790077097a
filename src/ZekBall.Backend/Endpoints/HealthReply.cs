/*
 * Carries a single status text as an immutable reply body, compared by value.
 */
namespace ZekBall.Backend.Endpoints;

internal sealed record HealthReply(string Status);
