/*
 * Checks helper functions and manager behaviour on a game host whose content folder does not
 * exist, with no server running. xUnit builds a new instance for each test case, so the
 * constructor gives that case its own host, log and manager, and Dispose tears the host down. Log
 * counts and event counters therefore start from nothing in each case. Some tests call static
 * helpers directly; the others go through the shared manager and advance the host by a few frames
 * where work needs a tick.
 */
using System.Globalization;
using ZekBall.Game.Backend;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Tests.Backend;

/// <summary>The parts of the client that need no backend: race keys, lists, integer replies, addresses.</summary>
public sealed class ClientHelperTests : IDisposable
{
    // No content: the client falls back to its built-in addresses.
    private readonly HostFixture _fx = new(contentFolder: Path.Combine(Path.GetTempPath(), "zekball-no-content-" + Guid.NewGuid().ToString("N")));
    private readonly GameHost _host;
    private readonly LumoApiManager _api;

    /// <summary>
    /// The manager goes into the active scene before the test body runs, so a manager added later
    /// by a test is the second one.
    /// </summary>
    public ClientHelperTests()
    {
        _host = _fx.Host;
        _api = new GameObject("Backend", _host.Scenes.ActiveScene).AddComponent<LumoApiManager>();
    }

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Race_key_is_the_lower_case_sha256_of_its_text()
    {
        // This is the well-known SHA-256 digest of "abc", so it checks the algorithm and the hex
        // casing together.
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", LumoApiManager.generateSHA256("abc"));

        // The tick text differs on each run, so no fixed digest can be expected; the shape and the
        // repeatability are checked instead.
        var ticks = DateTime.Now.Ticks.ToString(CultureInfo.InvariantCulture);
        var key = LumoApiManager.generateSHA256(ticks);
        Assert.Matches("^[0-9a-f]{64}$", key);
        Assert.Equal(key, LumoApiManager.generateSHA256(ticks));
    }

    /// <summary>
    /// A piece that does not parse is dropped and logged once, while the others keep their order.
    /// An empty string still splits into one empty piece, hence one bad piece and no integers.
    /// Spaces and a leading plus sign are accepted, and 99999999999 is dropped because it exceeds
    /// the int range.
    /// </summary>
    [Theory]
    [InlineData("3,1, 7", new[] { 3, 1, 7 }, 0)]
    [InlineData("3,a,7", new[] { 3, 7 }, 1)]
    [InlineData("", new int[0], 1)]
    [InlineData(" -2 ,+4,,5", new[] { -2, 4, 5 }, 1)]
    [InlineData("99999999999,1", new[] { 1 }, 1)]
    public void Map_text_becomes_the_integers_it_holds(string map, int[] expected, int badPieces)
    {
        Assert.Equal(expected, _api.ConvertStringToIntList(map));
        Assert.Equal(badPieces, _host.Log.Count("Ошибка при преобразовании строки в число: "));
    }

    /// <summary>
    /// The two readers differ in which quotes they strip. For "1"2" in outer quotes, trimming the
    /// ends leaves 1"2, which is no integer, while removing every quote leaves 12. A space before
    /// the first quote shields it from trimming, so that reply is readable only by the second
    /// reader.
    /// </summary>
    [Theory]
    [InlineData("\"5\"", 5, 5)]
    [InlineData("5", 5, 5)]
    [InlineData(" -5 ", -5, -5)]
    [InlineData("\" 12\"", 12, 12)]
    [InlineData("\"1\"2\"", null, 12)]
    [InlineData(" \"5\"", null, 5)]
    [InlineData("five", null, null)]
    [InlineData("", null, null)]
    public void Integer_replies_lose_their_quotes(string reply, int? trimmingEnds, int? removingAll)
    {
        // A false return is mapped to null, so a failed read cannot be confused with a real 0.
        Assert.Equal(trimmingEnds, IntegerReply.TryReadTrimmingQuotes(reply, out var a) ? a : null);
        Assert.Equal(removingAll, IntegerReply.TryReadRemovingQuotes(reply, out var b) ? b : null);
    }

    /// <summary>
    /// An accepted address loses its trailing slash but keeps its path, as /v2/ becomes /v2.
    /// Refused are plain http to a named or private-network host, another scheme even on loopback,
    /// an address with a query, one without a scheme, and an empty one.
    /// </summary>
    [Theory]
    [InlineData("https://api.zekball.example", "https://api.zekball.example")]
    [InlineData("https://api.zekball.example/v2/", "https://api.zekball.example/v2")]
    [InlineData("http://127.0.0.1:5080/", "http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080", "http://localhost:5080")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080")]
    [InlineData("http://api.zekball.example", null)]
    [InlineData("http://10.0.0.2:5080", null)]
    [InlineData("ftp://127.0.0.1", null)]
    [InlineData("https://api.zekball.example/?x=1", null)]
    [InlineData("api.zekball.example", null)]
    [InlineData("", null)]
    public void Plain_http_is_accepted_only_on_loopback(string address, string? expected)
    {
        var accepted = BackendAddress.TryResolve(address, out var baseUrl, out var refusal);

        Assert.Equal(expected, accepted ? baseUrl : null);
        // The refusal text is empty exactly when the address is accepted, so callers can log it as
        // the reason.
        Assert.Equal(accepted, refusal.Length == 0);
    }

    [Fact]
    public async Task A_refused_address_fails_the_request_without_sending_it()
    {
        // Both addresses are refused, so the differing last arguments of the two calls below
        // cannot select a usable one.
        _api.settings = new ApiSettings { productionBaseAddress = "http://api.zekball.example", developmentBaseAddress = "http://api.zekball.example" };
        var starts = 0;
        var ends = 0;
        _api.StartRequest += () => starts++;
        _api.EndRequest += () => ends++;
        var caller = new GameObject("Screen", _host.Scenes.ActiveScene).AddComponent<Caller>();
        string? word = null;

        caller.StartRoutine(_api.BuyRequest("ZEK_BALL", 1, "Balls purchase", w => word = w, false));
        var levels = _api.GetAvaliableLevels(1, true);
        // No reply from a socket is awaited here, so a fixed number of frames is enough instead of
        // polling until a condition holds.
        _host.RunFrames(3);

        Assert.Equal(LumoApiManager.Error, word);
        // Completion is asserted before the await, because nothing ticks the host during an await
        // and an unfinished task would hang the test.
        Assert.True(levels.IsCompleted);
        Assert.Equal(-1, await levels);
        // A refused request still raises its start and end events once, so listeners that pair the
        // two stay balanced.
        Assert.Equal((2, 2), (starts, ends));
        Assert.Equal(1, _host.Log.Count("Произошла ошибка при отправке инфы по покупке: backend address refused"));
        Assert.Equal(1, _host.Log.Count("Произошла ошибка при получении доступных уровней: backend address refused"));
    }

    [Fact]
    public void A_missing_settings_asset_points_at_the_local_backend()
    {
        Assert.Equal(ApiSettings.LocalBackend, _api.settings!.productionBaseAddress);
        Assert.Equal(ApiSettings.LocalBackend, _api.settings.developmentBaseAddress);
    }

    [Fact]
    public void The_shipped_settings_asset_points_at_the_local_backend()
    {
        // Reads the content folder beside the test binaries, not the missing folder that the
        // shared host was given.
        var shipped = new ZekBall.Platform.Storage.ContentResources(Path.Combine(AppContext.BaseDirectory, "content"), _host.Log)
            .LoadJson<ApiSettings>(ApiSettings.AssetPath);

        Assert.NotNull(shipped);
        // The address is spelled out rather than taken from ApiSettings.LocalBackend, so changing
        // that constant does not change what this test demands.
        Assert.Equal("http://127.0.0.1:5080", shipped.productionBaseAddress);
        Assert.Equal("http://127.0.0.1:5080", shipped.developmentBaseAddress);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var second = new GameObject("Backend2", _host.Scenes.ActiveScene).AddComponent<LumoApiManager>();
        // The removal is checked after one frame has run. The whole GameObject goes, not just the
        // component.
        _host.RunFrames(1);

        Assert.True(_api.IsLive);
        Assert.False(second.IsLive);
        Assert.True(second.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_manager_outlives_scene_loads_and_a_copy_from_a_reloaded_scene_removes_itself()
    {
        // The Preload builder creates its own manager, so loading that scene puts a copy beside
        // the one that survived the Lobby load.
        _host.Scenes.Register("Lobby", s => new GameObject("Menu", s));
        _host.Scenes.Register("Preload", s => new GameObject("Backend", s).AddComponent<LumoApiManager>());

        _host.Scenes.LoadScene("Lobby");
        _host.Scenes.LoadScene("Preload");
        _host.RunFrames(1);

        Assert.False(_api.GameObject.IsDestroyed);
        // Inactive objects are included, so a copy that was merely disabled would still be counted
        // and fail the Single check.
        var live = _host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true);
        Assert.Same(_api, Assert.Single(live));
        Assert.True(_api.IsLive);
    }
}
