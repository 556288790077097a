namespace ZekBall.Backend.Services;

/// <summary>Sizes a lobby call may use. Anything past them is refused with a 400, never cut short.</summary>
internal static class LobbyLimits
{
    public const int MaxNameLength = 64;
    public const int MaxPlayers = 100;
    public const int MaxKeyLength = 32;
    public const int MaxValueLength = 512;
    public const int MaxLobbyDataEntries = 20;
    public const int MaxPlayerDataEntries = 10;
    public const int MaxFilters = 10;
    public const int MaxOrderFields = 3;
    public const int DefaultPageSize = 25;
    public const int MaxPageSize = 100;
    public const int MaxSkip = 10_000;
    public const int MaxIdLength = 64;
    public const int MaxTicketLength = 128;
}
