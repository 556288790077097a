using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Online;

/// <summary>
/// The live lobby manager and match manager of one host. The shared instances belong to the whole process,
/// where tests and tools run several game hosts side by side; screens look in their own host.
/// </summary>
public static class LiveOnline
{
    public static KalmoLobbyManager? LobbyManager(GameHost host)
    {
        foreach (var candidate in host.Scenes.FindObjectsOfType<KalmoLobbyManager>(includeInactive: true))
        {
            if (candidate.IsLive && !candidate.IsDestroyed)
            {
                return candidate;
            }
        }

        return null;
    }

    public static NetworkGameManager? Game(GameHost host)
    {
        foreach (var candidate in host.Scenes.FindObjectsOfType<NetworkGameManager>(includeInactive: true))
        {
            if (candidate.IsLive && !candidate.IsDestroyed)
            {
                return candidate;
            }
        }

        return null;
    }
}
