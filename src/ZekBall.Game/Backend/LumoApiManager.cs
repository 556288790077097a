using System.Globalization;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;
using ZekBall.Platform.Web;

namespace ZekBall.Game.Backend;

/// <summary>
/// The backend client: every request to the maker's web backend. Each operation sends one request, raises
/// <see cref="StartRequest"/> when it begins and <see cref="EndRequest"/> once when it has ended, and hands its
/// caller a result word, the reply text or a parsed value. Failures are never thrown: they end in the
/// operation's failure value and one log line.
/// </summary>
/// <remarks>
/// Callback forms return a routine that the caller starts on one of its own components, so it stops with that
/// component and then delivers nothing. Task forms complete on the main thread when the reply is taken up.
/// The tokens live in the platform's credential storage and are never logged. The operations are split by
/// area: account (.Account.cs), balance and purchases (.Money.cs), level and match reports (.Reports.cs), level
/// access and tournaments (.Levels.cs); <see cref="BackendTransport"/> builds the requests themselves.
/// </remarks>
public sealed partial class LumoApiManager : Component
{
    public const string Success = "SUCCESS";
    public const string Error = "ERROR";
    public const string Unauthorized = "UNAUTHORIZED";
    public const string NoMoney = "NO_MONEY";
    public const string JsonContentType = "application/json; charset=UTF-8";

    /// <summary>The base addresses; when nothing configures them, the asset "Settings/ApiSettings" is read.</summary>
    public ApiSettings? settings;

    /// <summary>Key of the level or match this client started last; sent again with its end report.</summary>
    public string raceCode = string.Empty;

    private bool _isLive;
    private BackendTransport? _transport;

    public event Action? StartRequest;

    public event Action? EndRequest;

    /// <summary>False for a second copy, which removes itself as soon as it wakes.</summary>
    public bool IsLive => _isLive;

    private ApiSettings Settings => settings ??= LoadSettings();

    private BackendTransport Transport => _transport ??= new BackendTransport(Host, () => Settings, RaiseEndRequest);

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="input"/>: 64 lower-case hexadecimal digits.</summary>
    public static string generateSHA256(string input) => Sha256Hex.Compute(input);

    protected override void Awake()
    {
        foreach (var other in Host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true))
        {
            if (!ReferenceEquals(other, this) && other._isLive && !other.IsDestroyed)
            {
                Destroy(GameObject);
                return;
            }
        }

        _isLive = true;
        // The one manager lives for the whole run: scene loads must not take it (or a reply's end) away.
        Host.Scenes.KeepAlive(GameObject);
        _ = Settings;
    }

    private ApiSettings LoadSettings()
    {
        if (Host.Resources.Exists(ApiSettings.AssetPath))
        {
            var loaded = Host.Resources.LoadJson<ApiSettings>(ApiSettings.AssetPath);
            if (loaded != null)
            {
                return loaded;
            }
        }

        Warn("backend settings asset missing or unreadable; using the local backend " + ApiSettings.LocalBackend);
        return new ApiSettings();
    }

    // Names and keys go into the path as one segment each: a '/' or '?' in them must not reach another endpoint.
    private static string Segment(string? value) => Uri.EscapeDataString(value ?? string.Empty);

    private string StoredUserId() =>
        Host.Settings.GetInt(StringHelper.UserLumoId).ToString(CultureInfo.InvariantCulture);

    private int StoredUserIdNumber() => Host.Settings.GetInt(StringHelper.UserLumoId);

    private static T[] ToArray<T>(List<T>? items) => items == null ? [] : items.ToArray();

    private static string NotA<T>(string? parseError) =>
        "the reply is not a valid " + typeof(T).Name + ": " + parseError;

    /// <summary>Reply texts are logged only when they hold no credentials.</summary>
    internal static string ForLog(string text) =>
        text.Contains("\"password\"", StringComparison.OrdinalIgnoreCase)
        || text.Contains("\"accessToken\"", StringComparison.OrdinalIgnoreCase)
        || text.Contains("\"refreshToken\"", StringComparison.OrdinalIgnoreCase)
            ? "(reply not logged: it holds credentials)"
            : text;

    private void RaiseStartRequest() => Raise(StartRequest, nameof(StartRequest));

    private void RaiseEndRequest() => Raise(EndRequest, nameof(EndRequest));

    private void Raise(Action? handlers, string name)
    {
        try
        {
            handlers?.Invoke();
        }
        catch (Exception e)
        {
            Warn(name + " handler failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Deliver<T>(Action<T>? callback, T value)
    {
        try
        {
            callback?.Invoke(value);
        }
        catch (Exception e)
        {
            Warn("backend request completion failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Deliver(Action<string, UserLumoData?>? callback, string text, UserLumoData? record)
    {
        try
        {
            callback?.Invoke(text, record);
        }
        catch (Exception e)
        {
            Warn("backend request completion failed: " + e.GetType().Name + ": " + e.Message);
        }
    }

    private void Info(string line) => Host.Log.Info(line);

    private void Warn(string line) => Host.Log.Warning(line);
}
