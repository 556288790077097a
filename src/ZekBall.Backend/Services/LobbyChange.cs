namespace ZekBall.Backend.Services;

/// <summary>A host's change to its lobby; a null data entry removes that key.</summary>
internal sealed record LobbyChange(string? Name, bool? IsPrivate, Dictionary<string, DataEntry?> Data);
