using ZekBall.Game.Session;

namespace ZekBall.Game.Menus;

/// <summary>
/// The dedicated server's start from the main menu: once the lobby manager is initialised, listen on every
/// interface at the session's port, create the lobby from the session record and start the match flow.
/// </summary>
public static class DedicatedServerStart
{
    public const string NoNetworking =
        "dedicated server: this build has no lobby manager and no networking layer; no server started, no lobby created";

    public static void Begin(MainMenuPanel menu, TempDataSaver session)
    {
        // Without the lobby and network managers there is nothing to start: say so once and stay in the menu,
        // rather than reloading the scene in a loop.
        menu.Host.Log.Error(NoNetworking);
    }
}
