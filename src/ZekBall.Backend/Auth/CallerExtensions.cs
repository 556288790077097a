using System.Globalization;
using System.Security.Claims;

namespace ZekBall.Backend.Auth;

internal static class CallerExtensions
{
    /// <summary>The signed-in user's id; only called behind the access-token policy.</summary>
    public static long UserId(this ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(AccessTokenHandler.UserIdClaim) ?? "0", CultureInfo.InvariantCulture);
}
