using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZekBall.Desktop.Window;

/// <summary>The window size remembered between runs, in window.json of the user's config folder.</summary>
public sealed record WindowSettings
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    [JsonPropertyName("width")]
    public int Width { get; init; } = DefaultWidth;

    [JsonPropertyName("height")]
    public int Height { get; init; } = DefaultHeight;

    [JsonPropertyName("fullscreen")]
    public bool Fullscreen { get; init; }

    /// <summary>The drawing quality the player chose with F9 ("low" or "high"); null lets the game measure.</summary>
    [JsonPropertyName("quality")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Quality { get; init; }

    /// <summary>$XDG_CONFIG_HOME/zekball/window.json, else ~/.config/zekball/window.json.</summary>
    public static string DefaultPath(Func<string, string?>? environment = null, string? home = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var xdg = environment("XDG_CONFIG_HOME");
        var config = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(config, "zekball", "window.json");
    }

    /// <summary>The stored size, or the defaults when the file is missing, unreadable or holds nonsense.</summary>
    public static WindowSettings Load(string path, Action<string>? warn = null)
    {
        try
        {
            if (!File.Exists(path))
            {
                return new WindowSettings();
            }

            var read = JsonSerializer.Deserialize<WindowSettings>(File.ReadAllText(path));
            if (read == null || read.Width < 64 || read.Height < 64 || read.Width > 16384 || read.Height > 16384)
            {
                warn?.Invoke("window settings in " + path + " ignored: size out of range");
                return new WindowSettings();
            }

            if (read.Quality != null && !Drawing.QualityChoice.TryParse(read.Quality, out _))
            {
                warn?.Invoke("window settings in " + path + ": quality '" + read.Quality + "' ignored (low or high)");
                return read with { Quality = null };
            }

            return read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            warn?.Invoke("window settings in " + path + " ignored: " + e.Message);
            return new WindowSettings();
        }
    }

    /// <summary>The stored drawing quality, or null when none (or nonsense) is stored.</summary>
    public Drawing.RenderQuality? StoredQuality() =>
        Drawing.QualityChoice.TryParse(Quality, out var q) ? q : null;

    /// <summary>Writes through a temporary file so a crash never leaves half a file.</summary>
    public bool Save(string path, Action<string>? warn = null)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(this));
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke("window settings not saved to " + path + ": " + e.Message);
            return false;
        }
    }
}
