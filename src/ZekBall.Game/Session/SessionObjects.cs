using ZekBall.Game.Backend;
using ZekBall.Game.Online;
using ZekBall.Platform.Hosting;
using ZekBall.Platform.Scenes;

namespace ZekBall.Game.Session;

/// <summary>
/// The one place that makes the process-wide objects: the session record and the persistence component (on one
/// object), the backend client, and later the lobby and network managers. Each lives on a kept-alive object of its
/// own and is created only when missing, so calling in again (a later scene, a second visit of the start-up scene)
/// finds the same ones.
/// </summary>
/// <remarks>
/// Every way the executable starts calls <see cref="StartUp"/> before its first scene; the start-up scene calls it
/// too. <see cref="Ensure"/> is the light form for a scene loaded on its own (tests): only the session record and
/// the persistence component, no backend client and no start-up steps.
/// </remarks>
public static class SessionObjects
{
    public const string ObjectName = "SessionData";
    public const string BackendObjectName = "LumoApiManager";
    public const string LobbyObjectName = "KalmoLobbyManager";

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

    /// <summary>
    /// Creates every process-wide object that is missing and, the first time in this process, runs the start-up
    /// steps that must come before any scene reads them (<see cref="SessionStartUp"/>): the settings asset and its
    /// test-mode flag, the wipe after an application update, the persisted record, the server key. Later calls only
    /// hand back the same objects.
    /// </summary>
    public static ProcessObjects StartUp(GameHost host)
    {
        var (saver, data) = Ensure(host);
        var api = EnsureBackendClient(host);

        var lobby = EnsureLobbyManager(host);
        var (network, networkGame) = OnlineObjects.Ensure(host);
        var startUp = data.GetComponent<SessionStartUp>() ?? data.GameObject.AddComponent<SessionStartUp>();
        startUp.RunOnce(saver, data);
        return new ProcessObjects(saver, data, api, startUp.gameSettings, lobby) { Network = network, NetworkGame = networkGame };
    }

    // A second copy of the client removes itself when it wakes; the live one is the one to keep.
    private static LumoApiManager EnsureBackendClient(GameHost host)
    {
        foreach (var existing in host.Scenes.FindObjectsOfType<LumoApiManager>(includeInactive: true))
        {
            if (existing.IsLive && !existing.IsDestroyed)
            {
                return existing;
            }
        }

        return EnsureOne<LumoApiManager>(host, BackendObjectName);
    }

    private static KalmoLobbyManager EnsureLobbyManager(GameHost host)
    {
        foreach (var existing in host.Scenes.FindObjectsOfType<KalmoLobbyManager>(includeInactive: true))
        {
            if (existing.IsLive && !existing.IsDestroyed)
            {
                return existing;
            }
        }

        return EnsureOne<KalmoLobbyManager>(host, LobbyObjectName);
    }

    /// <summary>
    /// The live <typeparamref name="T"/> of this process, or a new one on a kept-alive object named
    /// <paramref name="objectName"/>. A copy that is being removed does not count.
    /// </summary>
    public static T EnsureOne<T>(GameHost host, string objectName)
        where T : Component, new()
    {
        foreach (var existing in host.Scenes.FindObjectsOfType<T>(includeInactive: true))
        {
            if (!existing.IsDestroyed && !existing.GameObject.IsDestroyed)
            {
                return existing;
            }
        }

        var holder = new GameObject(objectName, host.Scenes.ActiveScene);
        host.Scenes.KeepAlive(holder);
        return holder.AddComponent<T>();
    }
}
