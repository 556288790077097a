/*
 * Holds the choices for a new lobby, starting non-private with no player entry.
 */
namespace ZekBall.Platform.Services;

public sealed class CreateLobbyOptions
{
    public bool IsPrivate { get; set; }

    /// <summary>The creator's own entry.</summary>
    public LobbyPlayer? Player { get; set; }

    /// <summary>
    /// Keys differ by case: "Map" and "map" are two entries, unless a replacement dictionary
    /// compares otherwise.
    /// </summary>
    public Dictionary<string, DataObject> Data { get; set; } = new(StringComparer.Ordinal);
}
