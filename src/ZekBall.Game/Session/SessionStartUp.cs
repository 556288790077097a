using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>
/// Runs the start-up steps of the process once, on the session object: the settings asset and its test-mode
/// flag, the wipe of stored settings and credentials after an application update, the persisted record, and the
/// server key of the session record from its settings asset. Every later call (a second visit of the start-up
/// scene, a level opened again) finds them done.
/// </summary>
internal sealed class SessionStartUp : Component
{
    public GameSettings gameSettings = new();

    public bool done;

    public void RunOnce(TempDataSaver saver, SaveAndLoadDataFeature data)
    {
        if (done)
        {
            return;
        }

        done = true;
        gameSettings = LoadGameSettings();
        data.isTestMode = gameSettings.testMode;
        WipeAfterUpdate();
        data.TryLoadData();
        saver.ApiKey = LoadServerKey();
    }

    // A setting, never a constant of the code: each deployment has its own key.
    private string? LoadServerKey()
    {
        var settings = Host.Resources.Exists(ServerSettings.AssetPath)
            ? Host.Resources.LoadJson<ServerSettings>(ServerSettings.AssetPath)
            : null;
        if (settings == null || string.IsNullOrWhiteSpace(settings.apiKey))
        {
            Host.Log.Info("no server key in '" + ServerSettings.AssetPath + "'; a dedicated server cannot report matches");
            return null;
        }

        return settings.apiKey.Trim();
    }

    private GameSettings LoadGameSettings()
    {
        if (!Host.Resources.Exists(GameSettings.AssetPath))
        {
            Host.Log.Warning("settings '" + GameSettings.AssetPath + "' missing; test mode off");
            return new GameSettings();
        }

        var settings = Host.Resources.LoadJson<GameSettings>(GameSettings.AssetPath);
        if (settings == null)
        {
            Host.Log.Warning("settings '" + GameSettings.AssetPath + "' unreadable; test mode off");
            return new GameSettings();
        }

        return settings;
    }

    // A new version may read old data differently: everything stored goes, credentials included, and the player
    // signs in again.
    private void WipeAfterUpdate()
    {
        var version = Host.App.Version;
        var settings = Host.Settings;
        if (settings.HasKey(StringHelper.GameVersion) && settings.GetString(StringHelper.GameVersion) == version)
        {
            return;
        }

        AccountStorage.DeleteEverything(Host);
        settings.SetString(StringHelper.GameVersion, version);
        Host.Log.Info("stored settings cleared for application version " + version);
    }
}
