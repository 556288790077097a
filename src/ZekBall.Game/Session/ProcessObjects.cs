using ZekBall.Game.Backend;
using ZekBall.Game.Online;

namespace ZekBall.Game.Session;

/// <summary>The process-wide objects <see cref="SessionObjects.StartUp"/> made or found, and the settings asset it read.</summary>
public sealed record ProcessObjects(
    TempDataSaver Saver,
    SaveAndLoadDataFeature Data,
    LumoApiManager Api,
    GameSettings Settings,
    KalmoLobbyManager Lobby);
