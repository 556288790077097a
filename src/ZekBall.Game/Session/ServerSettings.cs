namespace ZekBall.Game.Session;

/// <summary>
/// The settings asset "Settings/ServerSettings": what a dedicated server is configured with. Its key goes into
/// <see cref="TempDataSaver.ApiKey"/> at start-up and travels with the server's match reports; it must be one of
/// the keys the backend accepts. An operator replaces it with --content DIR holding a file of their own.
/// </summary>
public sealed class ServerSettings
{
    public const string AssetPath = "Settings/ServerSettings";

    /// <summary>The server key sent in the "api" header of the match reports.</summary>
    public string apiKey = string.Empty;
}
