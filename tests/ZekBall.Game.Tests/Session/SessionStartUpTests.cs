/*
 * Runs SessionObjects.StartUp on a fresh host and checks the saver, data, backend client and
 * settings it returns. StartUp reads stored settings, credentials and the content folder, so tests
 * fill these before calling it. It compares the stored game version first and wipes old data if
 * that differs, and only then loads the record. Tests that alter a settings asset work on their
 * own copy of the content, made by CopyContent and deleted afterwards.
 */
using ZekBall.Game.Backend;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Session;

/// <summary>The start of the process: the process-wide objects, made once, and the steps that run before any scene.</summary>
public sealed class SessionStartUpTests
{
    private const string Volumes40And30 =
        "{\"dataVersion\":1,\"trackVolumeInPercent\":40,\"soundsVolumeInPercent\":30,\"AccessToken\":\"\","
        + "\"RefreshToken\":\"\",\"UserName\":\"\",\"UserLumoId\":\"\"}";

    [Fact]
    public void The_process_wide_objects_are_made_once_and_outlive_scene_loads()
    {
        using var t = new TestHost();
        // An empty scene is enough: loading it and then "Game" replaces the active scene twice,
        // which would take any object bound to a scene with it.
        t.Host.Scenes.Register("Other", _ => { });
        var first = SessionObjects.StartUp(t.Host);

        t.Host.Scenes.LoadScene("Other");
        t.Host.RunFrames(2);
        t.Host.Scenes.LoadScene("Game");
        t.Host.RunFrames(2);
        var again = SessionObjects.StartUp(t.Host);

        Assert.Same(first.Saver, again.Saver);
        Assert.Same(first.Data, again.Data);
        Assert.Same(first.Api, again.Api);
        Assert.True(first.Api.IsLive);
        // Inactive objects are counted too, so a switched-off duplicate cannot hide.
        Assert.Single(t.Host.Scenes.FindObjectsOfType<TempDataSaver>(includeInactive: true));
        Assert.Single(t.Host.Scenes.FindObjectsOfType<SaveAndLoadDataFeature>(includeInactive: true));
        Assert.Single(t.Host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true));
        Assert.False(first.Saver.IsDestroyed || first.Data.IsDestroyed || first.Api.IsDestroyed);
    }

    [Fact]
    public void A_backend_client_made_before_start_up_is_the_one_kept()
    {
        using var t = new TestHost();
        // Made before StartUp, which must adopt this client and not add a second one.
        var own = new GameObject("Backend", t.Host.Scenes.ActiveScene).AddComponent<LumoApiManager>();

        var objects = SessionObjects.StartUp(t.Host);

        Assert.Same(own, objects.Api);
        Assert.Single(t.Host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true));
    }

    [Fact]
    public void The_persisted_record_is_loaded_once_at_start_up_and_a_quit_writes_it_back()
    {
        using var t = new TestHost();
        // The stored version has to match the running one, or StartUp would wipe the record before
        // loading it.
        t.Host.Settings.SetString(StringHelper.GameVersion, t.Host.App.Version);
        t.Host.Settings.SetString("StoredData", Volumes40And30);

        var objects = SessionObjects.StartUp(t.Host);

        Assert.True(objects.Data.dataLoaded);
        Assert.Equal((40f, 30f), (objects.Data.data.trackVolumeInPercent, objects.Data.data.soundsVolumeInPercent));

        // A second call, as the start-up scene makes it, keeps what the session changed since.
        objects.Data.data.trackVolumeInPercent = 55f;
        SessionObjects.StartUp(t.Host);
        Assert.Equal(55f, objects.Data.data.trackVolumeInPercent);

        t.Host.Quit();
        // The 55 comes from the running session and the 30 from the loaded record, so the quit
        // writes the current values and not the text it once read.
        Assert.Contains("\"trackVolumeInPercent\":55,\"soundsVolumeInPercent\":30", t.Host.Settings.GetString("StoredData"));
    }

    /// <summary>
    /// A null asset stands for a deleted file. That and a flag that is not a boolean both give
    /// false and a log line naming the asset, while a proper false logs nothing.
    /// </summary>
    [Theory]
    [InlineData("{ \"testMode\": true }", true, false)]
    [InlineData("{ \"testMode\": false }", false, false)]
    [InlineData(null, false, true)]
    [InlineData("{ \"testMode\": \"maybe\" }", false, true)]
    public void The_settings_asset_sets_the_test_mode_flag(string? asset, bool testMode, bool warned)
    {
        // A new GUID gives each case its own folder, so runs cannot collide or find leftovers.
        var root = Path.Combine(Path.GetTempPath(), "zekball-startup-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var content = CopyContent(root);
            var path = Path.Combine(content, "Settings", "GameSettings.json");
            if (asset == null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, asset);
            }

            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the folder it reads from.
            using var t = new TestHost(contentFolder: content);

            var objects = SessionObjects.StartUp(t.Host);

            Assert.Equal(testMode, objects.Data.isTestMode);
            Assert.Equal(testMode, objects.Settings.testMode);
            Assert.Equal(warned, t.Log.Contains("Settings/GameSettings"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// An empty key and a missing file both come out as null, so callers have one value to test for
    /// "no key".
    /// </summary>
    [Theory]
    [InlineData("{ \"apiKey\": \"key-of-this-server\" }", "key-of-this-server")]
    [InlineData("{ \"apiKey\": \"\" }", null)]
    [InlineData(null, null)]
    public void The_server_key_comes_from_its_settings_asset(string? asset, string? key)
    {
        var root = Path.Combine(Path.GetTempPath(), "zekball-startup-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var content = CopyContent(root);
            var path = Path.Combine(content, "Settings", "ServerSettings.json");
            if (asset == null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, asset);
            }

            using var t = new TestHost(contentFolder: content);

            Assert.Equal(key, SessionObjects.StartUp(t.Host).Saver.ApiKey);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_shipped_server_key_is_one_the_local_backend_accepts()
    {
        using var t = new TestHost();
        // The accepted keys are read from the settings embedded in the backend assembly, so this
        // test fails if the two sides drift apart. The resource name must match exactly, since a
        // wrong one yields null.
        using var defaults = typeof(ZekBall.Backend.BackendApp).Assembly.GetManifestResourceStream("ZekBall.Backend.appsettings.json")!;
        using var json = System.Text.Json.JsonDocument.Parse(defaults);
        var accepted = json.RootElement.GetProperty("Backend").GetProperty("ServerKeys").EnumerateArray().Select(k => k.GetString()).ToList();

        // This host uses the default content folder, so the key is the one delivered with the
        // game.
        var key = SessionObjects.StartUp(t.Host).Saver.ApiKey;

        Assert.NotNull(key);
        Assert.Contains(key, accepted);
    }

    /// <summary>
    /// "same" stands for the running version 1.2.3. Having no stored version counts as a change,
    /// just like 0.0.9.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("0.0.9", true)]
    [InlineData("same", false)]
    public void Stored_settings_and_both_tokens_are_wiped_when_the_version_changed(string? storedVersion, bool wiped)
    {
        using var t = new TestHost();
        t.Host.App.Version = "1.2.3";
        if (storedVersion != null)
        {
            t.Host.Settings.SetString(StringHelper.GameVersion, storedVersion == "same" ? "1.2.3" : storedVersion);
        }

        // Data goes into both the settings and the credentials, because the wipe has to reach both
        // stores.
        t.Host.Settings.SetString("StoredData", Volumes40And30);
        t.Host.Settings.SetInt(StringHelper.UserLumoId, 7);
        t.Host.Credentials.Set(StringHelper.AccessToken, "access-1");
        t.Host.Credentials.Set(StringHelper.RefreshToken, "refresh-1");

        var objects = SessionObjects.StartUp(t.Host);

        // The current version is stored in every case; otherwise the next start would wipe again.
        Assert.Equal("1.2.3", t.Host.Settings.GetString(StringHelper.GameVersion));
        Assert.Equal(!wiped, t.Host.Settings.HasKey(StringHelper.UserLumoId));
        Assert.Equal(!wiped, t.Host.Credentials.Has(StringHelper.AccessToken));
        Assert.Equal(!wiped, t.Host.Credentials.Has(StringHelper.RefreshToken));
        // After a wipe nothing is loaded, although a valid record was there, which shows that the
        // wipe runs before the load.
        Assert.Equal(!wiped, objects.Data.dataLoaded);
    }

    [Fact]
    public void Sign_out_clears_the_name_both_tokens_and_the_plan_but_keeps_the_user_id()
    {
        using var t = new TestHost();
        t.Host.Settings.SetString(StringHelper.UserName, "carol");
        t.Host.Settings.SetInt(StringHelper.SubscriptionID, 2);
        t.Host.Settings.SetInt(StringHelper.UserLumoId, 7);
        t.Host.Credentials.Set(StringHelper.AccessToken, "access-1");
        t.Host.Credentials.Set(StringHelper.RefreshToken, "refresh-1");

        // Works directly on the host's settings and credentials, so no StartUp is needed first.
        AccountStorage.SignOut(t.Host);

        Assert.False(t.Host.Settings.HasKey(StringHelper.UserName));
        Assert.False(t.Host.Settings.HasKey(StringHelper.SubscriptionID));
        Assert.False(t.Host.Credentials.Has(StringHelper.AccessToken));
        Assert.False(t.Host.Credentials.Has(StringHelper.RefreshToken));
        // This is the difference from the wipe on a version change, which removes the user id as
        // well.
        Assert.Equal(7, t.Host.Settings.GetInt(StringHelper.UserLumoId));
    }

    /// <summary>
    /// Copies the content file by file under root and returns the copy's folder, so that deleting
    /// root removes everything. The root must be new, because File.Copy throws if a target already
    /// exists.
    /// </summary>
    private static string CopyContent(string root)
    {
        var content = Path.Combine(root, "content");
        foreach (var file in Directory.GetFiles(TestHost.ContentFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(TestHost.ContentFolder, file));
            // File.Copy does not create folders, so each target's folder is made first; creating
            // one that exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        return content;
    }
}
