using System.Globalization;

namespace ZekBall.Game.Session;

/// <summary>
/// The dedicated server's launch argument: nine fields joined by "_" — "-server", port, match format, lobby
/// name, players per match, public address, city, stake in "ZEK" and the server's key. Fields after the ninth
/// are ignored. The key never appears in <see cref="ForLog"/>.
/// </summary>
public sealed record ServerLaunchArgument
{
    public const string Prefix = "-server";
    public const int FieldCount = 9;

    public required string[] Fields { get; init; }

    /// <summary>Field 0 is exactly "-server": the process takes the server role.</summary>
    public bool IsServer => Fields[0] == Prefix;

    public int Port { get; init; }

    public string MatchType => Fields[2];

    public string LobbyName => Fields[3];

    public int PlayersMaxCount { get; init; }

    public string ServerIP => Fields[5];

    public string ServerCity => Fields[6];

    public int MatchCost { get; init; }

    public string ServerApiKey => Fields[8];

    /// <summary>The first argument that begins with "-server", or null.</summary>
    public static string? Find(IReadOnlyList<string> args)
    {
        foreach (var arg in args)
        {
            if (arg != null && arg.StartsWith(Prefix, StringComparison.Ordinal))
            {
                return arg;
            }
        }

        return null;
    }

    /// <summary>The argument as it may be logged: every field but the key (and what follows it).</summary>
    public static string ForLog(string argument)
    {
        var fields = argument.Split('_');
        return fields.Length <= 8 ? argument : string.Join('_', fields, 0, 8);
    }

    /// <summary>Reads the nine fields; false with one line saying what is wrong.</summary>
    public static bool TryParse(string argument, out ServerLaunchArgument? parsed, out string error)
    {
        parsed = null;
        var fields = (argument ?? string.Empty).Split('_');
        if (fields.Length < FieldCount)
        {
            error = "the server argument needs " + FieldCount + " fields joined by '_' (-server_PORT_FORMAT_LOBBY_PLAYERS_IP_CITY_COST_KEY), got "
                + fields.Length;
            return false;
        }

        if (!Number(fields[1], "port", out var port, out error)
            || !Number(fields[4], "players per match", out var players, out error)
            || !Number(fields[7], "cost", out var cost, out error))
        {
            return false;
        }

        if (port is < 1 or > 65535)
        {
            error = "the server argument's port must be between 1 and 65535, not " + port;
            return false;
        }

        parsed = new ServerLaunchArgument { Fields = fields, Port = port, PlayersMaxCount = players, MatchCost = cost };
        return true;
    }

    private static bool Number(string text, string what, out int value, out string error)
    {
        error = string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        error = "the server argument's " + what + " must be a whole number, not '" + text + "'";
        return false;
    }
}
