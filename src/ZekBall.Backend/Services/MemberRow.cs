/*
 * Holds one player's id, data entries and join time as a number.
 */
namespace ZekBall.Backend.Services;

internal sealed record MemberRow(string PlayerId, Dictionary<string, DataEntry> Data, long JoinedAt);
