using ZekBall.Platform.Hosting;

namespace ZekBall.Game.Session;

/// <summary>
/// Clearing what the game stores about the player. The two tokens live in the protected credential store, not in
/// the stored settings, so every clearing names both places.
/// </summary>
public static class AccountStorage
{
    /// <summary>Every stored setting and every credential entry: the wipe after an application update.</summary>
    public static void DeleteEverything(GameHost host)
    {
        host.Settings.DeleteAll();
        host.Credentials.DeleteAll();
    }

    /// <summary>
    /// Sign-out: the user name, both tokens and the subscription id. The user id stays; the next sign-in replaces
    /// it.
    /// </summary>
    public static void SignOut(GameHost host)
    {
        host.Settings.DeleteKey(StringHelper.UserName);
        host.Settings.DeleteKey(StringHelper.SubscriptionID);
        host.Credentials.Delete(StringHelper.AccessToken);
        host.Credentials.Delete(StringHelper.RefreshToken);
    }
}
