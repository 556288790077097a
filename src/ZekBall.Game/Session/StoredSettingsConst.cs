namespace ZekBall.Game.Session;

/// <summary>Stored-settings keys of the player's options (1 on, 0 off).</summary>
public static class StoredSettingsConst
{
    public const string Vibrations = "Vibrations";
    public const string Sounds = "Sounds";
}
