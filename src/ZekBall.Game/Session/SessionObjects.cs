using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>
/// The process-wide session objects: the session record and the persistence component, on one kept-alive
/// object. The start-up scene normally creates them; a scene loaded on its own (a test, a level opened from the
/// command line) gets them here.
/// </summary>
public static class SessionObjects
{
    public const string ObjectName = "SessionData";

    /// <summary>The existing session record and persistence component, created (and kept alive) when missing.</summary>
    public static (TempDataSaver Saver, SaveAndLoadDataFeature Data) Ensure(GameHost host)
    {
        var saver = host.Scenes.FindObjectOfType<TempDataSaver>(includeInactive: true);
        var data = host.Scenes.FindObjectOfType<SaveAndLoadDataFeature>(includeInactive: true);
        if (saver != null && data != null)
        {
            return (saver, data);
        }

        var holder = new GameObject(ObjectName, host.Scenes.ActiveScene);
        host.Scenes.KeepAlive(holder);
        saver ??= holder.AddComponent<TempDataSaver>();
        data ??= holder.AddComponent<SaveAndLoadDataFeature>();
        return (saver, data);
    }
}
