using ZekBall.Game.Session;
using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Backend;

/// <summary>
/// The requests themselves for <see cref="LumoApiManager"/>: base address by test mode, headers, bodies. Every
/// call it makes announces its end through the manager's EndRequest once; a base address that cannot be used
/// gives a call that was never sent, with the reason.
/// </summary>
internal sealed class BackendTransport
{
    private const string AccessTokenHeader = "x-access-token";
    private const string ServerKeyHeader = "api";

    private readonly GameHost _host;
    private readonly Func<ApiSettings> _settings;
    private readonly Action _announceEnd;

    public BackendTransport(GameHost host, Func<ApiSettings> settings, Action announceEnd)
    {
        _host = host;
        _settings = settings;
        _announceEnd = announceEnd;
    }

    public ApiCall Get(string path, bool isTestMode, bool jsonContentType, bool accessToken)
    {
        if (!TryBaseUrl(isTestMode, out var baseUrl, out var refusal))
        {
            return new ApiCall(_host, _announceEnd, refusal);
        }

        var request = _host.Web.Get(baseUrl + path);
        if (jsonContentType)
        {
            request.SetHeader("Content-Type", LumoApiManager.JsonContentType);
        }

        if (accessToken)
        {
            request.SetHeader(AccessTokenHeader, _host.Credentials.Get(StringHelper.AccessToken));
        }

        return new ApiCall(_host, _announceEnd, request);
    }

    public ApiCall PostForm(string path, bool isTestMode, params (string Name, string Value)[] fields)
    {
        if (!TryBaseUrl(isTestMode, out var baseUrl, out var refusal))
        {
            return new ApiCall(_host, _announceEnd, refusal);
        }

        var form = new KeyValuePair<string, string>[fields.Length];
        for (var i = 0; i < fields.Length; i++)
        {
            form[i] = new KeyValuePair<string, string>(fields[i].Name, fields[i].Value ?? string.Empty);
        }

        return new ApiCall(_host, _announceEnd, _host.Web.PostForm(baseUrl + path, form));
    }

    // A server key replaces the access token: the online match reports come from a dedicated server.
    public ApiCall PostJson(string path, string body, bool isTestMode, string? serverKey)
    {
        if (!TryBaseUrl(isTestMode, out var baseUrl, out var refusal))
        {
            return new ApiCall(_host, _announceEnd, refusal);
        }

        var request = _host.Web.PostRaw(baseUrl + path, body, LumoApiManager.JsonContentType);
        if (serverKey != null)
        {
            request.SetHeader(ServerKeyHeader, serverKey);
        }
        else
        {
            request.SetHeader(AccessTokenHeader, _host.Credentials.Get(StringHelper.AccessToken));
        }

        return new ApiCall(_host, _announceEnd, request);
    }

    private bool TryBaseUrl(bool isTestMode, out string baseUrl, out string refusal) =>
        BackendAddress.TryResolve(
            isTestMode ? _settings().developmentBaseAddress : _settings().productionBaseAddress, out baseUrl, out refusal);
}
