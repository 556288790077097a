/*
 * Exercises loading and saving of the record kept as JSON text under the "StoredData" setting.
 * Tests put text into the host's settings, call TryLoadData or TrySaveData, and read back either
 * the object in memory or the stored text. A refused record leaves the defaults of 100 in place
 * and dataLoaded false. Saves are also triggered by a quit, or by a pause on phones.
 */
using ZekBall.Platform.Storage;

namespace ZekBall.Game.Tests.Session;

public class SaveAndLoadDataFeatureTests
{
    /// <summary>
    /// Invariant culture keeps the decimal point; under a culture with decimal commas, 1.5 would
    /// become "1,5" and break the JSON.
    /// </summary>
    private static string Record(float version, float track = 40f) =>
        "{\"dataVersion\":" + version.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"trackVolumeInPercent\":" + track.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"soundsVolumeInPercent\":30,\"AccessToken\":\"\",\"RefreshToken\":\"\",\"UserName\":\"\",\"UserLumoId\":\"\"}";

    [Fact]
    public void A_fresh_installation_has_no_record_and_keeps_the_defaults()
    {
        using var t = new TestHost();
        var data = t.Session.Data;
        data.TryLoadData();

        Assert.False(t.Host.Settings.HasKey("StoredData"));
        Assert.False(data.dataLoaded);
        Assert.Equal(100f, data.data.trackVolumeInPercent);
    }

    /// <summary>
    /// The limit is inclusive and has no upper end here: with a last valid version of 2.0, 1.0 is
    /// refused while 2.0 and 2.5 are taken.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 2.0f, false)]
    [InlineData(2.0f, 2.0f, true)]
    [InlineData(2.5f, 2.0f, true)]
    public void A_stored_record_is_accepted_only_from_the_last_valid_version_on(float stored, float lastValid, bool accepted)
    {
        using var t = new TestHost();
        var data = t.Session.Data;
        data.lastValidDataVersion = lastValid;
        t.Host.Settings.SetString("StoredData", Record(stored, track: 40f));

        data.TryLoadData();

        Assert.Equal(accepted, data.dataLoaded);
        Assert.Equal(accepted ? 40f : 100f, data.data.trackVolumeInPercent);
        Assert.Equal(accepted ? 30f : 100f, data.data.soundsVolumeInPercent);
    }

    /// <summary>
    /// Only the first and last cases fail to parse. The array and the text in a numeric member are
    /// valid JSON of the wrong shape, yet lead to the same warning.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"dataVersion\":\"high\"}")]
    [InlineData("")]
    public void A_broken_record_keeps_the_defaults_and_warns(string stored)
    {
        using var t = new TestHost();
        var data = t.Session.Data;
        t.Host.Settings.SetString("StoredData", stored);

        data.TryLoadData();

        Assert.False(data.dataLoaded);
        Assert.Equal(100f, data.data.soundsVolumeInPercent);
        Assert.True(t.Log.Contains("not valid JSON"));
    }

    [Fact]
    public void Loading_disabled_ignores_a_valid_record()
    {
        using var t = new TestHost();
        var data = t.Session.Data;
        data.loadingEnabled = false;
        // Version 5 would be accepted otherwise, which leaves the flag as the only reason for not
        // loading.
        t.Host.Settings.SetString("StoredData", Record(5f));

        data.TryLoadData();

        Assert.False(data.dataLoaded);
    }

    [Fact]
    public void A_save_asks_owners_first_and_writes_the_members_in_order_with_the_current_version()
    {
        using var t = new TestHost();
        var data = t.Session.Data;
        data.dataVersion = 3f;
        data.lastValidDataVersion = 1f;
        // Version 1.5 lies between the last valid 1 and the current 3, so it loads and stays 1.5
        // in memory until the save writes 3.
        t.Host.Settings.SetString("StoredData", Record(1.5f));
        data.TryLoadData();
        Assert.Equal(1.5f, data.data.dataVersion);
        // The 55 is set only while the save is under way, so finding it in the text proves that
        // the event comes before the writing.
        data.PrepareDataForSaving += () => data.data.trackVolumeInPercent = 55f;

        data.TrySaveData();

        // The whole text is compared, which pins the member order and the number format, such as 3
        // and not 3.0. The 30 is carried over from the loaded record.
        Assert.Equal(
            "{\"dataVersion\":3,\"trackVolumeInPercent\":55,\"soundsVolumeInPercent\":30,\"AccessToken\":\"\","
            + "\"RefreshToken\":\"\",\"UserName\":\"\",\"UserLumoId\":\"\"}",
            t.Host.Settings.GetString("StoredData"));
    }

    [Fact]
    public void Account_members_of_a_stored_record_are_neither_taken_in_nor_written_back()
    {
        using var t = new TestHost();
        var data = t.Session.Data;
        t.Host.Settings.SetString("StoredData",
            "{\"dataVersion\":1,\"trackVolumeInPercent\":40,\"soundsVolumeInPercent\":30,\"AccessToken\":\"tok-a\","
            + "\"RefreshToken\":\"tok-r\",\"UserName\":\"carol\",\"UserLumoId\":\"7\"}");

        data.TryLoadData();

        Assert.True(data.dataLoaded);
        Assert.Equal(40f, data.data.trackVolumeInPercent);
        // The record as a whole is accepted, but its four account members are blanked.
        Assert.Equal(["", "", "", ""], [data.data.AccessToken, data.data.RefreshToken, data.data.UserName, data.data.UserLumoId]);

        // Whatever got into the record in memory does not reach the stored text either.
        data.data.AccessToken = "tok-b";
        data.data.UserName = "dana";
        data.TrySaveData();

        var saved = t.Host.Settings.GetString("StoredData");
        Assert.Contains("\"AccessToken\":\"\",\"RefreshToken\":\"\",\"UserName\":\"\",\"UserLumoId\":\"\"", saved);
        // The shared prefix covers the tokens from the stored text as well as the one set in
        // memory.
        Assert.DoesNotContain("tok-", saved);
    }

    [Fact]
    public void Saving_disabled_writes_nothing_and_asks_nobody()
    {
        using var t = new TestHost();
        var data = t.Session.Data;
        data.savingEnabled = false;
        var asked = 0;
        data.PrepareDataForSaving += () => asked++;

        data.TrySaveData();
        // Quitting is a second way to a save, so the flag has to stop that one too.
        t.Host.Quit();

        Assert.Equal(0, asked);
        Assert.False(t.Host.Settings.HasKey("StoredData"));
    }

    /// <summary>
    /// The last case is a phone being resumed, which must not save. Desktops save when quitting
    /// instead.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatformKind.Linux, true, false)]
    [InlineData(RuntimePlatformKind.Windows, true, false)]
    [InlineData(RuntimePlatformKind.Android, true, true)]
    [InlineData(RuntimePlatformKind.IPhone, true, true)]
    [InlineData(RuntimePlatformKind.Android, false, false)]
    public void Pausing_saves_only_on_a_phone(RuntimePlatformKind platform, bool paused, bool saved)
    {
        using var t = new TestHost();
        // Reading Session creates the object that reacts to the pause; without it nothing could be
        // saved.
        _ = t.Session;
        t.Host.App.Platform = platform;

        t.Host.NotifyPause(paused);

        Assert.Equal(saved, t.Host.Settings.HasKey("StoredData"));
    }

    [Fact]
    public void Quitting_saves_on_a_desktop()
    {
        using var t = new TestHost();
        _ = t.Session;
        t.Host.App.Platform = RuntimePlatformKind.Linux;

        t.Host.Quit();

        // The comma after the 1 rules out versions such as 1.5 or 10.
        Assert.StartsWith("{\"dataVersion\":1,", t.Host.Settings.GetString("StoredData"), StringComparison.Ordinal);
    }
}
