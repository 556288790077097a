/*
 * Keeps shared names as constants, so code that writes a stored key or loads a scene uses the same
 * spelling as code that reads it.
 */
namespace ZekBall.Game.Session;

/// <summary>Scene names, stored-settings and credential keys, the game's backend name and lobby player-data keys.</summary>
public static class StringHelper
{
    public const string PreloadSceneName = "Preload";
    public const string GameSceneName = "Game";
    public const string LobbySceneName = "Lobby";
    public const string TestSceneName = "TestScene";

    public const string UserName = "UserName";
    public const string AccessToken = "AccessToken";
    public const string RefreshToken = "RefreshToken";
    public const string UserLumoId = "UserLumoId";
    public const string GameName = "ZEK_BALL";
    public const string SubscriptionID = "SubscriptionID";
    /// <summary>
    /// SessionStartUp compares the value under this key with the running version and wipes stored
    /// settings and credentials if it is absent or different, so renaming the key triggers one
    /// wipe.
    /// </summary>
    public const string GameVersion = "GameVersion";

    public const string Lobby_PlayerName = "PlayerName";
    public const string Lobby_PlayerReady = "Ready";
    public const string Lobby_PlayerColor = "Color";
}
