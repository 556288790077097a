/*
 * Turns the JSON body of a lobby call into typed values that LobbyStore can use without checking
 * them again. The internal readers handle one request each and build on the private ones: ReadData
 * walks the entries, ReadEntry checks a single entry, and Optional and Text pick out properties.
 * Failure is a null result, and only then does the error text mean anything, since several readers
 * fill it in before they start. Column and operator names are swapped for fixed SQL text here,
 * which LobbyStore later puts into its query as it stands.
 */
using System.Globalization;
using System.Text.Json;

namespace ZekBall.Backend.Services;

/// <summary>
/// Reads the JSON of lobby calls into checked values. Each reader gives null and an error text (for the
/// 400 reply) on anything of the wrong type, unknown, or past <see cref="LobbyLimits"/>.
/// </summary>
internal static class LobbyInput
{
    /// <summary>
    /// Maps the field name of a request, in any letter case, to SQL text and to whether its filter
    /// value is a number. The SQL text goes verbatim into WHERE and ORDER BY, so an entry must be a
    /// valid expression on svc_lobbies. For available_slots a lobby with max_players 8 and
    /// player_count 3 gives 5.
    /// </summary>
    private static readonly Dictionary<string, (string Column, bool Numeric)> Fields = new(StringComparer.OrdinalIgnoreCase)
    {
        ["available_slots"] = ("(max_players - player_count)", true),
        ["max_players"] = ("max_players", true),
        ["name"] = ("name", false),
        ["created"] = ("created_at", true),
        ["last_updated"] = ("updated_at", true),
        ["s1"] = ("s1", false),
        ["s2"] = ("s2", false),
        ["s3"] = ("s3", false),
        ["s4"] = ("s4", false),
        ["s5"] = ("s5", false),
    };

    /// <summary>
    /// The operators a filter may name. The right-hand side is placed in the SQL unquoted, so this
    /// closed table is what limits it.
    /// </summary>
    private static readonly Dictionary<string, string> Operators = new(StringComparer.OrdinalIgnoreCase)
    {
        ["eq"] = "=",
        ["ne"] = "<>",
        ["lt"] = "<",
        ["le"] = "<=",
        ["gt"] = ">",
        ["ge"] = ">=",
    };

    /// <summary>
    /// Root must be a JSON object, because TryGetProperty throws on other kinds. Checks run in the
    /// order name, maxPlayers, isPrivate, data, player, and the first failure decides the error
    /// text.
    /// </summary>
    public static NewLobby? ReadNewLobby(JsonElement root, out string error)
    {
        if (ReadName(root, required: true, out error) is not { } name)
        {
            return null;
        }

        // TryGetInt32 also turns away fractions such as 4.5 and numbers past the int range, so
        // only 1 to 100 gets through.
        if (!root.TryGetProperty("maxPlayers", out var max) || max.ValueKind != JsonValueKind.Number || !max.TryGetInt32(out var maxPlayers)
            || maxPlayers < 1 || maxPlayers > LobbyLimits.MaxPlayers)
        {
            error = "'maxPlayers' must be a whole number from 1 to " + LobbyLimits.MaxPlayers + ".";
            return null;
        }

        // The pattern only fails on null, so a plain false passes as a valid answer. A missing
        // isPrivate reads as false, which makes the lobby public.
        if (ReadBool(root, "isPrivate", out error) is not { } isPrivate)
        {
            return null;
        }

        // Data and player are both read before either result is tested, so each needs its own
        // error text. When both are bad, the one for data is reported.
        var data = ReadData(Optional(root, "data"), lobbyData: true, allowRemoval: false, out error);
        var host = ReadPlayer(Optional(root, "player"), out var playerError);
        if (data is null || host is null)
        {
            error = data is null ? error : playerError;
            return null;
        }

        // Complete may be used because allowRemoval was false, so no null entry can be in data.
        return new NewLobby(name, maxPlayers, isPrivate, Complete(data), host);
    }

    /// <summary>A joining or creating player's entry: {"data": {...}} or nothing.</summary>
    public static Dictionary<string, DataEntry>? ReadPlayer(JsonElement? player, out string error)
    {
        // A missing player, a JSON null and an object without data all end as an empty dictionary,
        // so a player need not send anything.
        error = "";
        if (player is not { } element || element.ValueKind == JsonValueKind.Null)
        {
            return new Dictionary<string, DataEntry>(StringComparer.Ordinal);
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            error = "'player' must be an object.";
            return null;
        }

        var data = ReadData(Optional(element, "data"), lobbyData: false, allowRemoval: false, out error);
        return data is null ? null : Complete(data);
    }

    /// <summary>
    /// Reads a partial change: a property that is absent comes back as null and LobbyStore keeps
    /// the stored value. A property that is present must be valid, so an explicit null for name or
    /// isPrivate is refused rather than taken as absent.
    /// </summary>
    public static LobbyChange? ReadLobbyChange(JsonElement root, out string error)
    {
        error = "";
        string? name = null;
        if (root.TryGetProperty("name", out _))
        {
            name = ReadName(root, required: true, out error);
            if (name is null)
            {
                return null;
            }
        }

        bool? isPrivate = null;
        // The presence test comes first because ReadBool turns a missing property into false,
        // which here would make a private lobby public by accident.
        if (root.TryGetProperty("isPrivate", out _))
        {
            isPrivate = ReadBool(root, "isPrivate", out error);
            if (isPrivate is null)
            {
                return null;
            }
        }

        // Missing data gives an empty dictionary, which merges to no change. With removal allowed,
        // a JSON null under a key is kept as a null entry and later deletes that key.
        var data = ReadData(Optional(root, "data"), lobbyData: true, allowRemoval: true, out error);
        return data is null ? null : new LobbyChange(name, isPrivate, data);
    }

    /// <summary>
    /// Same merge rules as for lobby data, but with the smaller player limit and no indexed slots.
    /// </summary>
    public static Dictionary<string, DataEntry?>? ReadPlayerChange(JsonElement root, out string error) =>
        ReadData(Optional(root, "data"), lobbyData: false, allowRemoval: true, out error);

    /// <summary>
    /// Builds a query in which each part is optional: without filters, order, count or skip it asks
    /// for the first 25 lobbies. Root must be an object, as ReadCount calls TryGetProperty on it
    /// directly.
    /// </summary>
    public static LobbyQuery? ReadQuery(JsonElement root, out string error)
    {
        error = "";
        var filters = new List<LobbyFilter>();
        if (Optional(root, "filters") is { } filterList && filterList.ValueKind != JsonValueKind.Null)
        {
            if (filterList.ValueKind != JsonValueKind.Array || filterList.GetArrayLength() > LobbyLimits.MaxFilters)
            {
                error = "'filters' must be a list of at most " + LobbyLimits.MaxFilters + " filters.";
                return null;
            }

            foreach (var item in filterList.EnumerateArray())
            {
                if (ReadFilter(item, out error) is not { } filter)
                {
                    return null;
                }

                filters.Add(filter);
            }
        }

        // The list order is kept, so the first field sorts first and later ones only settle ties.
        var order = new List<LobbyOrder>();
        if (Optional(root, "order") is { } orderList && orderList.ValueKind != JsonValueKind.Null)
        {
            if (orderList.ValueKind != JsonValueKind.Array || orderList.GetArrayLength() > LobbyLimits.MaxOrderFields)
            {
                error = "'order' must be a list of at most " + LobbyLimits.MaxOrderFields + " fields.";
                return null;
            }

            foreach (var item in orderList.EnumerateArray())
            {
                // The kind test must stand first, since Text throws on anything but an object.
                if (item.ValueKind != JsonValueKind.Object || Text(item, "field") is not { } field || !Fields.TryGetValue(field, out var column))
                {
                    error = "each order entry needs a known 'field'.";
                    return null;
                }

                // Ascending unless asc says otherwise; a JSON null for asc is refused, not treated
                // as missing.
                var ascending = true;
                if (item.TryGetProperty("asc", out var asc))
                {
                    if (asc.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        error = "'asc' must be true or false.";
                        return null;
                    }

                    ascending = asc.GetBoolean();
                }

                order.Add(new LobbyOrder(column.Column, ascending));
            }
        }

        // Count runs from 1 and skip from 0. Both are read before the test, and a bad count is
        // reported ahead of a bad skip.
        var count = ReadCount(root, "count", LobbyLimits.DefaultPageSize, 1, LobbyLimits.MaxPageSize, out error);
        var skip = ReadCount(root, "skip", 0, 0, LobbyLimits.MaxSkip, out var skipError);
        if (count is null || skip is null)
        {
            error = count is null ? error : skipError;
            return null;
        }

        return new LobbyQuery(filters, order, count.Value, skip.Value);
    }

    /// <summary>
    /// The value must be JSON text even for numeric columns, so a minimum of 5 free slots is sent
    /// as "5" and not as 5.
    /// </summary>
    private static LobbyFilter? ReadFilter(JsonElement item, out string error)
    {
        // Set up front so that each failing part of the long condition below can share it; the
        // later checks replace it with something more exact.
        error = "each filter needs a known 'field', an 'op' (eq, ne, lt, le, gt, ge) and a text 'value'.";
        if (item.ValueKind != JsonValueKind.Object || Text(item, "field") is not { } field || !Fields.TryGetValue(field, out var column)
            || Text(item, "op") is not { } op || !Operators.TryGetValue(op, out var sqlOperator) || Text(item, "value") is not { } value)
        {
            return null;
        }

        if (value.Length > LobbyLimits.MaxValueLength)
        {
            error = "a filter value is longer than " + LobbyLimits.MaxValueLength + " characters.";
            return null;
        }

        // Text columns keep the string. Numeric ones must become a long, because SQLite ranks an
        // integer below any text when no column affinity converts them, as with the
        // available_slots expression.
        if (!column.Numeric)
        {
            return new LobbyFilter(column.Column, sqlOperator, value);
        }

        // AllowLeadingSign takes "-3" and "12" but refuses blanks, separators, decimals such as
        // "3.5" and numbers that overflow a long.
        if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            error = "the filter on '" + field + "' needs a whole number as its value.";
            return null;
        }

        return new LobbyFilter(column.Column, sqlOperator, number);
    }

    /// <summary>
    /// Reads a data object into entries keyed by exact, case-sensitive name; null or missing gives
    /// an empty result. A null entry in the result means removal and occurs only with allowRemoval.
    /// </summary>
    private static Dictionary<string, DataEntry?>? ReadData(JsonElement? element, bool lobbyData, bool allowRemoval, out string error)
    {
        error = "";
        var data = new Dictionary<string, DataEntry?>(StringComparer.Ordinal);
        if (element is not { } map || map.ValueKind == JsonValueKind.Null)
        {
            return data;
        }

        var limit = lobbyData ? LobbyLimits.MaxLobbyDataEntries : LobbyLimits.MaxPlayerDataEntries;
        if (map.ValueKind != JsonValueKind.Object)
        {
            error = "'data' must be an object of entries.";
            return null;
        }

        foreach (var property in map.EnumerateObject())
        {
            // Tested before an entry is added, so 20 lobby entries pass and the 21st is refused.
            // Removals count too.
            if (data.Count >= limit)
            {
                error = "'data' has more than " + limit + " entries.";
                return null;
            }

            if (!IsKey(property.Name))
            {
                error = "a data key is 1 to " + LobbyLimits.MaxKeyLength + " letters, digits, '_', '-' or '.'.";
                return null;
            }

            // JsonElement lists repeated property names one by one, so without this test the later
            // entry would silently replace the earlier.
            if (data.ContainsKey(property.Name))
            {
                error = "the data key '" + property.Name + "' appears twice.";
                return null;
            }

            // Without allowRemoval a null falls through to ReadEntry, which refuses it for not
            // being an object. Complete relies on that.
            if (property.Value.ValueKind == JsonValueKind.Null && allowRemoval)
            {
                data[property.Name] = null;
                continue;
            }

            if (ReadEntry(property.Value, lobbyData, out error) is not { } entry)
            {
                error = "'" + property.Name + "': " + error;
                return null;
            }

            data[property.Name] = entry;
        }

        // Each slot has one column in the table, so two entries claiming S1 could not both be
        // stored. This sees only the entries sent; LobbyStore.Merge repeats the test on the
        // combined data.
        var slots = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in data.Values)
        {
            if (entry?.Index is { } slot && !slots.Add(slot))
            {
                error = "the indexed slot " + slot + " is used by two entries.";
                return null;
            }
        }

        return data;
    }

    /// <summary>
    /// Only value is required, and it may be empty text. Visibility defaults to public and index to
    /// none.
    /// </summary>
    private static DataEntry? ReadEntry(JsonElement element, bool lobbyData, out string error)
    {
        error = "an entry is {\"value\": text, \"visibility\": \"public\" or \"member\"" + (lobbyData ? ", \"index\": \"S1\" to \"S5\"}." : "}.");
        if (element.ValueKind != JsonValueKind.Object || Text(element, "value") is not { } value)
        {
            return null;
        }

        if (value.Length > LobbyLimits.MaxValueLength)
        {
            error = "the value is longer than " + LobbyLimits.MaxValueLength + " characters.";
            return null;
        }

        var visibility = DataEntry.Public;
        if (element.TryGetProperty("visibility", out _))
        {
            // Letter case is ignored. A null or non-text visibility makes Text return null, which
            // matches neither constant and is refused.
            var read = Text(element, "visibility")?.ToLowerInvariant();
            if (read is not (DataEntry.Public or DataEntry.Member))
            {
                return null;
            }

            visibility = read;
        }

        string? index = null;
        // A JSON null index means no slot, for players as well; any other index on player data is
        // refused.
        if (element.TryGetProperty("index", out var indexElement) && indexElement.ValueKind != JsonValueKind.Null)
        {
            // Upper case matters later, since LobbyStore.Slot compares exactly: "s2" is kept as
            // "S2".
            var read = Text(element, "index")?.ToUpperInvariant();
            if (!lobbyData || read is not ("S1" or "S2" or "S3" or "S4" or "S5"))
            {
                return null;
            }

            index = read;
        }

        return new DataEntry(value, visibility, index);
    }

    /// <summary>
    /// Gives the name exactly as sent. Blanks around it are not trimmed and count towards the
    /// length, but a name of blanks alone is refused.
    /// </summary>
    private static string? ReadName(JsonElement root, bool required, out string error)
    {
        error = "'name' must be text of 1 to " + LobbyLimits.MaxNameLength + " characters without control characters.";
        if (!root.TryGetProperty("name", out var element))
        {
            return required ? null : "";
        }

        if (element.ValueKind != JsonValueKind.String)
        {
            return null;
        }

        var name = element.GetString()!;
        if (name.Length == 0 || name.Length > LobbyLimits.MaxNameLength || name.Trim().Length == 0)
        {
            return null;
        }

        // Tabs and line breaks count as control characters, so a name stays on one line.
        foreach (var c in name)
        {
            if (char.IsControl(c))
            {
                return null;
            }
        }

        return name;
    }

    /// <summary>
    /// Three results: the value, false when the property is absent, and null when it is present but
    /// not a boolean.
    /// </summary>
    private static bool? ReadBool(JsonElement root, string name, out string error)
    {
        error = "'" + name + "' must be true or false.";
        if (!root.TryGetProperty(name, out var element))
        {
            return false;
        }

        return element.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
    }

    /// <summary>
    /// Absent or JSON null gives the fallback; a number that is fractional, overflows an int or
    /// lies outside min to max gives null. Both bounds are allowed values.
    /// </summary>
    private static int? ReadCount(JsonElement root, string name, int fallback, int min, int max, out string error)
    {
        error = "'" + name + "' must be a whole number from " + min + " to " + max + ".";
        if (!root.TryGetProperty(name, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return fallback;
        }

        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var value) && value >= min && value <= max ? value : null;
    }

    /// <summary>
    /// Null means the property is absent or root is no object. A property holding JSON null comes
    /// back as an element of kind Null, so callers test for both.
    /// </summary>
    private static JsonElement? Optional(JsonElement root, string name) =>
        root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var element) ? element : null;

    /// <summary>
    /// The element must already be known to be an object. Missing and non-text values both give
    /// null, so callers cannot tell them apart.
    /// </summary>
    private static string? Text(JsonElement element, string name) =>
        element.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// ASCII only: "map.size-1" passes, while a blank or an accented letter does not.
    /// </summary>
    private static bool IsKey(string key)
    {
        if (key.Length == 0 || key.Length > LobbyLimits.MaxKeyLength)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Changes the value type from nullable to not. It must only be given data read with
    /// allowRemoval false, because the null-forgiving mark below checks nothing at run time.
    /// </summary>
    private static Dictionary<string, DataEntry> Complete(Dictionary<string, DataEntry?> data)
    {
        var complete = new Dictionary<string, DataEntry>(data.Count, StringComparer.Ordinal);
        foreach (var (key, entry) in data)
        {
            complete[key] = entry!;
        }

        return complete;
    }
}
