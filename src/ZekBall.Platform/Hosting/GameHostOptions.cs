using ZekBall.Platform.Logging;

namespace ZekBall.Platform.Hosting;

public sealed class GameHostOptions
{
    /// <summary>Seed of the shared generator; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>The log to write to; null makes one that writes to the console only.</summary>
    public GameLog? Log { get; init; }

    /// <summary>Game-view size in pixels.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>A root that replaces the user's config and data folders (tests). Content still comes from
    /// <see cref="ContentFolder"/> or the game's own content folder.</summary>
    public string? StorageRoot { get; init; }

    /// <summary>The folder of the game's resources; null finds content/ next to the build or the solution.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Application version text; null reads it from the entry assembly.</summary>
    public string? Version { get; init; }

    /// <summary>Headless hosts record audio and haptics instead of playing them.</summary>
    public bool Headless { get; init; } = true;

    /// <summary>Command-line arguments the game sees.</summary>
    public IReadOnlyList<string> Arguments { get; init; } = Array.Empty<string>();

    /// <summary>What the executable was started with (level to open, server argument, demo); empty in tests.</summary>
    public LaunchOptions Launch { get; init; } = new();
}
