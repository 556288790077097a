namespace ZekBall.Game.Session;

/// <summary>The settings asset "Settings/GameSettings".</summary>
public sealed class GameSettings
{
    public const string AssetPath = "Settings/GameSettings";

    /// <summary>Selects the development backend instead of the production one.</summary>
    public bool testMode;
}
