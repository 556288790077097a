using System.Globalization;
using ZekBall.Game.Menus;
using ZekBall.Game.Session;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Online;

/// <summary>
/// The developer screen of the start-up scene that picks the role: the client button goes on to the sign-in
/// screen, the server button sets up a local test server on a random port and opens the menu scene.
/// </summary>
public sealed class SelectingRolePanel : Component
{
    public const int LowestPort = 2000;
    public const int HighestPort = 9000;

    public void Click_ClientBtn()
    {
        Host.Log.Info("Запускаю как клиент");
        var saver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        if (saver != null)
        {
            saver.Role = Role.Client;
        }

        FindObjectOfType<SignInPanel>(includeInactive: true)?.GameObject.SetActive(true);
        GameObject.SetActive(false);
    }

    public void Click_ServerBtn()
    {
        Host.Log.Info("Запускаю как сервер");
        var port = Host.Random.RangeInclusive(LowestPort, HighestPort);
        Host.Log.Info(string.Format(CultureInfo.InvariantCulture, "Порт: {0}, Moscow, local IP", port));
        var saver = FindObjectOfType<TempDataSaver>(includeInactive: true);
        if (saver != null)
        {
            saver.Role = Role.Server;
            saver.ServerPort = port;
            saver.MatchType = "PvP race";
            saver.LobbyName = string.Format(CultureInfo.InvariantCulture, "DevTestLobby_Moscow{0}", port);
            saver.ServerCity = "Moscow";
            saver.PlayersMaxCount = 2;
            saver.MatchCost = 10;
            saver.ServerIP = "127.0.0.1";
        }

        Host.Scenes.LoadScene(StringHelper.LobbySceneName);
    }
}
