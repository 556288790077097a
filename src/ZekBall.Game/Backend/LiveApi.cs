using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Backend;

/// <summary>Finds the backend client to talk to: a second copy removes itself when it wakes, so the live one wins.</summary>
public static class LiveApi
{
    // One search list per thread (each host runs on one), kept between searches: the end of a race looks the
    // client up, and that must make no garbage.
    [ThreadStatic]
    private static List<LumoApiManager>? _found;

    public static LumoApiManager? Find(GameHost host)
    {
        var all = _found ??= new List<LumoApiManager>(2);
        all.Clear();
        host.Scenes.FindObjectsOfType(all, includeInactive: true);
        LumoApiManager? found = null;
        for (var i = 0; i < all.Count; i++)
        {
            var api = all[i];
            if (api.IsDestroyed)
            {
                continue;
            }

            if (api.IsLive)
            {
                found = api;
                break;
            }

            found ??= api;
        }

        // Nothing is held for longer than the search.
        all.Clear();
        return found;
    }
}
