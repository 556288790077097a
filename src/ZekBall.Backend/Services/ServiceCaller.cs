namespace ZekBall.Backend.Services;

/// <summary>The signed-in player of a lobby call, put on the request by <see cref="PlayerFilter"/>.</summary>
internal static class ServiceCaller
{
    private const string ItemKey = "zekball.services.player";

    public static void Set(HttpContext context, string playerId) => context.Items[ItemKey] = playerId;

    public static string PlayerId(this HttpContext context) => context.Items[ItemKey] as string ?? "";
}
