using ZekBall.Platform.Networking;

namespace ZekBall.Game.Online;

/// <summary>The connection data of a player's client: its lobby player id, then its join ticket, as two texts.</summary>
public static class MatchConnectionData
{
    public static byte[] Build(string? lobbyPlayerId, string? ticket)
    {
        var w = new NetWriter(64);
        w.PutText(lobbyPlayerId);
        w.PutText(ticket);
        return w.ToArray();
    }

    /// <summary>False unless the data is exactly two present, non-empty texts of at most 256 characters.</summary>
    public static bool TryRead(byte[] data, out string lobbyPlayerId, out string ticket)
    {
        lobbyPlayerId = string.Empty;
        ticket = string.Empty;
        var r = new NetReader(data);
        if (!r.TryReadText(NetCallDefinition.MaxTextLength, out var id) || !r.TryReadText(NetCallDefinition.MaxTextLength, out var t)
            || !r.AtEnd || string.IsNullOrEmpty(id) || string.IsNullOrEmpty(t))
        {
            return false;
        }

        lobbyPlayerId = id;
        ticket = t;
        return true;
    }
}
