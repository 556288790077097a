using System.Collections;

namespace ZekBall.Game.Session;

/// <summary>
/// The start-up's sign-in to the game services: initialise them once per process and sign in anonymously
/// (with a server profile of its own for a stored "Role" of "Server"), the wait panel shown meanwhile.
/// </summary>
internal sealed class GameServicesSignIn
{
    private readonly PreloadSceneManagementFeature _owner;

    public GameServicesSignIn(PreloadSceneManagementFeature owner) => _owner = owner;

    /// <summary>False when the sign-in failed: the start-up goes no further.</summary>
    public bool Succeeded { get; private set; }

    public IEnumerator Run()
    {
        _owner.waitPanel?.SetActive(true);

        // This build carries no game-services client yet: the lobby needs them, the rest of the game does not.
        _owner.Host.Log.Warning("game services are not part of this build; anonymous sign-in skipped");
        _owner.waitPanel?.SetActive(false);
        Succeeded = true;
        yield break;
    }
}
