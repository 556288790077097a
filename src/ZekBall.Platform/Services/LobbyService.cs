namespace ZekBall.Platform.Services;

/// <summary>The lobby service client; every call needs a signed-in player.</summary>
public sealed class LobbyService
{
    private readonly GameServices _services;
    private readonly ServicesConnection _connection;

    internal LobbyService(GameServices services, ServicesConnection connection)
    {
        _services = services;
        _connection = connection;
    }
}
