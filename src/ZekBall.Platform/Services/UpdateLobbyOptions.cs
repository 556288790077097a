namespace ZekBall.Platform.Services;

/// <summary>A host's change: only what is set changes; data entries are merged, a null entry removes its key.</summary>
public sealed class UpdateLobbyOptions
{
    public string? Name { get; set; }

    public bool? IsPrivate { get; set; }

    public Dictionary<string, DataObject?> Data { get; set; } = new(StringComparer.Ordinal);
}
