using ZekBall.Platform.Scenes;
using ZekBall.Platform.Web;

namespace ZekBall.Game.Session;

/// <summary>
/// Owns the persisted record <see cref="StoredData"/>, kept as one JSON text under the stored-settings key
/// "StoredData", and carries the level numbers the menu scene hands to the race scene. One per process, on a
/// kept-alive object. Saves when the application quits, and when it pauses on a phone (a desktop pause is not the
/// end of a session, a phone pause may be).
/// </summary>
public sealed class SaveAndLoadDataFeature : Component
{
    /// <summary>Raised at the start of every save so owners of persisted values copy them into <see cref="data"/>.</summary>
    public event Action? PrepareDataForSaving;

    /// <summary>Version written into every saved record.</summary>
    public float dataVersion = 1f;

    /// <summary>Oldest record version still accepted on load.</summary>
    public float lastValidDataVersion = 1f;

    public bool loadingEnabled = true;

    public bool savingEnabled = true;

    public StoredData data = new() { trackVolumeInPercent = 100f, soundsVolumeInPercent = 100f };

    /// <summary>True once a stored record was accepted.</summary>
    public bool dataLoaded;

    /// <summary>Level to play next: the level number (single race) or the tournament map's level number.</summary>
    public int currentLevelNumber;

    /// <summary>1-based position of that level in the player's list.</summary>
    public int currentLevelNumInList;

    /// <summary>Levels the subscription opens (0: no limit), or the tournament map's length.</summary>
    public int avaliableLevelCount;

    /// <summary>
    /// Test mode: selects the development backend. Copied from <see cref="GameSettings"/> at start-up. Held on
    /// this one process-wide instance rather than in a static, so hosts side by side (tests) stay apart.
    /// </summary>
    public bool isTestMode;

    public string storedSettingsKey = "StoredData";

    public void TryLoadData()
    {
        if (!loadingEnabled)
        {
            return;
        }

        var settings = Host.Settings;
        if (!settings.HasKey(storedSettingsKey))
        {
            return;
        }

        var text = settings.GetString(storedSettingsKey);
        if (!JsonRecords.TryParse<StoredData>(text, out var loaded, out var error) || loaded == null)
        {
            // A broken record must not stop the start-up; the defaults stay and the next save replaces it.
            Host.Log.Warning("stored record '" + storedSettingsKey + "' is not valid JSON, defaults kept: " + error);
            return;
        }

        if (loaded.dataVersion < lastValidDataVersion)
        {
            Host.Log.Info("stored record version " + loaded.dataVersion + " is older than "
                + lastValidDataVersion + "; ignored");
            return;
        }

        ClearAccount(loaded);
        data = loaded;
        dataLoaded = true;
    }

    public void TrySaveData()
    {
        if (!savingEnabled)
        {
            return;
        }

        PrepareDataForSaving?.Invoke();
        data.dataVersion = dataVersion;
        ClearAccount(data);
        Host.Settings.SetString(storedSettingsKey, JsonRecords.ToJson(data));
    }

    // The account members exist only to keep the record's shape: whatever an old or edited record holds there
    // (a token, say) is neither taken in nor written back.
    private static void ClearAccount(StoredData record)
    {
        record.AccessToken = string.Empty;
        record.RefreshToken = string.Empty;
        record.UserName = string.Empty;
        record.UserLumoId = string.Empty;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && Host.App.IsMobile)
        {
            TrySaveData();
        }
    }

    protected override void OnApplicationQuit() => TrySaveData();
}
