using ZekBall.Game.Backend;
using ZekBall.Game.Online;
using ZekBall.Platform.Networking;

namespace ZekBall.Game.Session;

/// <summary>The process-wide objects <see cref="SessionObjects.StartUp"/> made or found, and the settings asset it read.</summary>
public sealed record ProcessObjects(
    TempDataSaver Saver,
    SaveAndLoadDataFeature Data,
    LumoApiManager Api,
    GameSettings Settings,
    KalmoLobbyManager Lobby)
{
    /// <summary>The networking layer; a match's end destroys it and the next start-up makes a new one.</summary>
    public NetworkManager? Network { get; init; }

    /// <summary>The networked match manager, one for the whole run.</summary>
    public NetworkGameManager? NetworkGame { get; init; }
}
