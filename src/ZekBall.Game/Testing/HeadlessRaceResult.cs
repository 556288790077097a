namespace ZekBall.Game.Testing;

/// <summary>How one headless race went.</summary>
public sealed record HeadlessRaceResult(
    int Seed,
    int Roads,
    float Skill,
    int EndGames,
    bool Won,
    bool PlayerLost,
    float GameSeconds,
    float FinishSeconds,
    int Errors,
    string? FirstError,
    int RivalsFinished,
    int RivalsStuck,
    int RivalThrows,
    int RivalsKnockedOver,
    int PlayerTaps,
    int Purchases,
    string PlayerState)
{
    /// <summary>The race ended once, within its time, with nothing logged as an error.</summary>
    public bool Sound => EndGames == 1 && Errors == 0;
}
