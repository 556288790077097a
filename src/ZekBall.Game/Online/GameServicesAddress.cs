using ZekBall.Game.Backend;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Services;

namespace ZekBall.Game.Online;

/// <summary>
/// The game services answer on the backend's own address (under "/services/"): the production or development
/// address of "Settings/ApiSettings", picked by the test-mode flag like every backend request.
/// </summary>
public static class GameServicesAddress
{
    /// <summary>Points the process's services at the backend, unless they are already running.</summary>
    public static void Apply(GameHost host, bool isTestMode)
    {
        if (host.Services.State != ServicesState.Uninitialized)
        {
            return;
        }

        var settings = host.Resources.Exists(ApiSettings.AssetPath) ? host.Resources.LoadJson<ApiSettings>(ApiSettings.AssetPath) : null;
        settings ??= new ApiSettings();
        var address = isTestMode ? settings.developmentBaseAddress : settings.productionBaseAddress;
        if (BackendAddress.TryResolve(address, out var baseUrl, out var refusal))
        {
            host.Services.BaseAddress = baseUrl + "/";
        }
        else
        {
            host.Log.Warning("game services address refused (" + refusal + "); using " + host.Services.BaseAddress);
        }
    }
}
