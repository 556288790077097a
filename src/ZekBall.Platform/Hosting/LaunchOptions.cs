namespace ZekBall.Platform.Hosting;

/// <summary>
/// What the executable was asked to start with, for the game to read through
/// <see cref="GameHostOptions.Launch"/>. The raw arguments (the dedicated-server argument among them) stay in
/// <see cref="Storage.AppInfo.CommandLineArgs"/>.
/// </summary>
public sealed record LaunchOptions
{
    /// <summary>Level to open first (--level N), or null.</summary>
    public int? Level { get; init; }

    /// <summary>Tournament level to open first (--tournament-level N), or null.</summary>
    public int? TournamentLevel { get; init; }

    /// <summary>The first argument that begins with "-server", untouched, or null.</summary>
    public string? ServerArgument { get; init; }

    /// <summary>Runs without a window (--headless or a server argument).</summary>
    public bool Headless { get; init; }

    /// <summary>Shows the built-in demo scene instead of the game (--demo).</summary>
    public bool Demo { get; init; }
}
