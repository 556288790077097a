namespace ZekBall.Platform.Services;

/// <summary>Entries merged into the player's data; a null entry removes its key.</summary>
public sealed class UpdatePlayerOptions
{
    public Dictionary<string, DataObject?> Data { get; set; } = new(StringComparer.Ordinal);
}
