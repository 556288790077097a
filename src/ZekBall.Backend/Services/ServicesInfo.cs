namespace ZekBall.Backend.Services;

/// <summary>What a starting client reads from the services.</summary>
internal sealed record ServicesInfo(int Version, int TokenSeconds);
