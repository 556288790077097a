namespace ZekBall.Backend.Services;

/// <summary>A query's JSON reply as of one lobby version, good until <see cref="ValidUntil"/> (stored milliseconds).</summary>
internal sealed record CachedPage(long Version, long ValidUntil, byte[] Json);
