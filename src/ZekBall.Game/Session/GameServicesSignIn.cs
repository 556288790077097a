using System.Collections;
using System.Text;
using ZekBall.Game.Backend;
using ZekBall.Platform.Services;
using ZekBall.Platform.Timing;

namespace ZekBall.Game.Session;

/// <summary>
/// The start-up's sign-in to the game services: initialise them once per process and sign in anonymously
/// (a dedicated server, stored "Role" = "Server", under a profile of its own so that it never shares a player
/// identity with a client on the same machine), the wait panel shown meanwhile.
/// </summary>
internal sealed class GameServicesSignIn
{
    public const string ProfileAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly PreloadSceneManagementFeature _owner;

    public GameServicesSignIn(PreloadSceneManagementFeature owner) => _owner = owner;

    /// <summary>False when the sign-in failed: the start-up goes no further.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>"Clone_" + 10 characters drawn from <see cref="ProfileAlphabet"/> + "_Profile".</summary>
    public static string ServerProfileName(ZekBall.Platform.Timing.GameRandom random)
    {
        var name = new StringBuilder("Clone_", 22);
        for (var i = 0; i < 10; i++)
        {
            name.Append(ProfileAlphabet[random.Next(ProfileAlphabet.Length)]);
        }

        return name.Append("_Profile").ToString();
    }

    public IEnumerator Run()
    {
        var host = _owner.Host;
        var services = host.Services;
        _owner.waitPanel?.SetActive(true);
        if (services.State == ServicesState.Initialized)
        {
            host.Log.Info("игровые сервисы уже запущены");
            _owner.waitPanel?.SetActive(false);
            Succeeded = true;
            yield break;
        }

        if (services.State == ServicesState.Uninitialized && services.BaseAddress == GameServices.DefaultAddress)
        {
            services.BaseAddress = BackendBase(_owner);
        }

        var init = services.InitializeAsync();
        yield return Wait.For(init);
        if (!init.IsCompletedSuccessfully)
        {
            Failed(init.Exception?.InnerException?.Message ?? "the game services did not start");
            yield break;
        }

        var auth = services.Authentication;
        if (auth.IsSignedIn)
        {
            _owner.waitPanel?.SetActive(false);
            Succeeded = true;
            yield break;
        }

        if (host.Settings.HasKey("Role") && host.Settings.GetString("Role") == "Server")
        {
            try
            {
                auth.SwitchProfile(ServerProfileName(host.Random));
                host.Log.Info("Поменял данные авторизации для сервака");
            }
            catch (ServicesException e)
            {
                host.Log.Warning("Аутентификация сервака не прошла из-за ошибки: " + e.Message);
            }
        }

        auth.SignedIn += () => host.Log.Info("Прошла аутентификация, ID: " + auth.PlayerId);
        auth.SignInFailed += e => Failed(e.Message);

        var signIn = auth.SignInAnonymouslyAsync();
        yield return Wait.For(signIn);
        if (!signIn.IsCompletedSuccessfully)
        {
            // The failure handler has shown the panel; the wait panel stays as it was.
            yield break;
        }

        _owner.waitPanel?.SetActive(false);
        Succeeded = true;
    }

    private void Failed(string message)
    {
        if (_failed)
        {
            return;
        }

        _failed = true;
        _owner.Host.Log.Error("аутентификация в игровых сервисах не прошла: " + message);
        _owner.ShowServicesFailure();
    }

    private bool _failed;

    // The services answer under the backend's own address (production, or development in test mode).
    private static string BackendBase(PreloadSceneManagementFeature owner)
    {
        var settings = owner.Host.Resources.LoadJson<ApiSettings>(ApiSettings.AssetPath) ?? new ApiSettings();
        var testMode = owner._saveAndLoadDataFeature?.isTestMode ?? false;
        var address = testMode ? settings.developmentBaseAddress : settings.productionBaseAddress;
        return BackendAddress.TryResolve(address, out var baseUrl, out _) ? baseUrl + "/" : GameServices.DefaultAddress;
    }
}
