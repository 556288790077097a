/*
 * Carries a sign-in reply; fields left at their defaults make RequestTokenAsync reject it.
 */
namespace ZekBall.Platform.Services;

internal sealed class SignInReply
{
    public string PlayerId { get; set; } = "";

    public string AccessToken { get; set; } = "";

    public int ExpiresIn { get; set; }
}
