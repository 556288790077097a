namespace ZekBall.Platform.Services;

/// <summary>
/// The service's word on a join ticket: <see cref="Valid"/> for <see cref="PlayerId"/>, or why not
/// (<see cref="Reason"/>: "unknown", "expired", "not_member").
/// </summary>
public sealed class TicketCheck
{
    public bool Valid { get; set; }

    public string PlayerId { get; set; } = "";

    public string Reason { get; set; } = "";
}
