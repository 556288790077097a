using System.Collections;
using ZekBall.Game.Online;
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
    /// <summary>Seconds the start-up waits for the lobby manager's sign-in before it counts as failed.</summary>
    public const float SignInTimeout = 30f;

    private readonly PreloadSceneManagementFeature _owner;

    public GameServicesSignIn(PreloadSceneManagementFeature owner) => _owner = owner;

    /// <summary>False when the sign-in failed: the start-up goes no further.</summary>
    public bool Succeeded { get; private set; }

    public IEnumerator Run()
    {
        var host = _owner.Host;
        var services = host.Services;
        _owner.waitPanel?.SetActive(true);
        if (services.State == ServicesState.Initialized && services.Authentication.IsSignedIn)
        {
            host.Log.Info("игровые сервисы уже запущены");
            _owner.waitPanel?.SetActive(false);
            Succeeded = true;
            yield break;
        }

        GameServicesAddress.Apply(host, _owner._saveAndLoadDataFeature?.isTestMode ?? false);

        // One initialisation per process: a start the lobby manager began is the same task.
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

        auth.SignInFailed += e => Failed(e.Message);
        var lobby = LiveOnline.LobbyManager(host);
        if (lobby != null && lobby.IsLive && !lobby.IsDestroyed)
        {
            // The lobby manager signs in for the whole process (its server profile included); a second sign-in
            // beside it could end under another profile. Wait for its outcome instead.
            var until = host.Time.UnscaledTime + SignInTimeout;
            while (!auth.IsSignedIn && !_failed && host.Time.UnscaledTime < until)
            {
                yield return Wait.NextFrame;
            }

            if (!auth.IsSignedIn)
            {
                Failed("no sign-in within " + SignInTimeout + " s");
                yield break;
            }

            _owner.waitPanel?.SetActive(false);
            Succeeded = true;
            yield break;
        }

        if (host.Settings.HasKey(KalmoLobbyManager.RoleSettingKey) && host.Settings.GetString(KalmoLobbyManager.RoleSettingKey) == nameof(Role.Server))
        {
            try
            {
                auth.SwitchProfile(KalmoLobbyManager.NewServerProfileName(host.Random));
                host.Log.Info("Поменял данные авторизации для сервака");
            }
            catch (ServicesException e)
            {
                host.Log.Warning("Аутентификация сервака не прошла из-за ошибки: " + e.Message);
            }
        }

        auth.SignedIn += () => host.Log.Info("Прошла аутентификация, ID: " + auth.PlayerId);
        var signIn = auth.SignInAnonymouslyAsync();
        yield return Wait.For(signIn);
        if (!signIn.IsCompletedSuccessfully)
        {
            // The failure handler has shown the panel; the wait panel stays as it was.
            Failed(signIn.Exception?.InnerException?.Message ?? "sign-in failed");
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
}
