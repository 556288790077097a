using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Backend;

/// <summary>Finds the backend client to talk to: a second copy removes itself when it wakes, so the live one wins.</summary>
public static class LiveApi
{
    public static LumoApiManager? Find(GameHost host)
    {
        LumoApiManager? found = null;
        foreach (var api in host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true))
        {
            if (api.IsDestroyed)
            {
                continue;
            }

            if (api.IsLive)
            {
                return api;
            }

            found ??= api;
        }

        return found;
    }
}
