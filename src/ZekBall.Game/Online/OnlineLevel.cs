using System.Globalization;
using ZekBall.Game.Content;
using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Online;

/// <summary>
/// The level of an online race: the server draws it from its configured pool and a seed for the roads of a
/// generated level, and tells every client before it loads the race, so that every peer builds the same roads.
/// A peer has a level when its level files have that line.
/// </summary>
public static class OnlineLevel
{
    /// <summary>True when this peer's level files hold level <paramref name="level"/>.</summary>
    public static bool Has(GameHost host, int level) => level >= 1 && level <= GameScenes.CountDataLevels(host);

    /// <summary>
    /// Server: one level of the pool in "Settings/OnlineRaceSettings" that this server has, each with equal
    /// chance; entries it does not have are logged and skipped; level 1 when none is left.
    /// </summary>
    /// <remarks><paramref name="settings"/> null reads the asset, so an edit of it counts from the next race.</remarks>
    public static int Choose(GameHost host, OnlineRaceSettings? settings = null)
    {
        settings ??= host.Resources.Exists(OnlineRaceSettings.AssetPath)
            ? host.Resources.LoadJson<OnlineRaceSettings>(OnlineRaceSettings.AssetPath)
            : null;
        var pool = settings?.levels;
        var usable = new List<int>();
        if (pool != null)
        {
            foreach (var level in pool)
            {
                if (Has(host, level))
                {
                    usable.Add(level);
                }
                else
                {
                    host.Log.Warning(string.Format(CultureInfo.InvariantCulture,
                        "online race: level {0} of '{1}' is not in this server's level files ({2} levels); skipped",
                        level, OnlineRaceSettings.AssetPath, GameScenes.CountDataLevels(host)));
                }
            }
        }

        if (usable.Count == 0)
        {
            host.Log.Warning("online race: no usable level in '" + OnlineRaceSettings.AssetPath + "'; level "
                + OnlineRaceSettings.GameLevelDefault.ToString(CultureInfo.InvariantCulture) + " is raced");
            return OnlineRaceSettings.GameLevelDefault;
        }

        return usable[host.Random.Range(0, usable.Count)];
    }

    /// <summary>Server: the seed every peer builds a generated level's roads from.</summary>
    public static int DrawSeed(GameHost host) => host.Random.RangeInclusive(1, int.MaxValue);
}
