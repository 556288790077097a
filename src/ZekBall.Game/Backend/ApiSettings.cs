namespace ZekBall.Game.Backend;

/// <summary>
/// Settings asset "Settings/ApiSettings": the two backend base addresses. The test-mode flag of each request picks
/// the development one. Both default to the local stand-in, which the desktop hosts itself when nobody serves it.
/// </summary>
public sealed class ApiSettings
{
    public const string AssetPath = "Settings/ApiSettings";
    public const string LocalBackend = "http://127.0.0.1:5080";

    public string productionBaseAddress = LocalBackend;
    public string developmentBaseAddress = LocalBackend;
}
