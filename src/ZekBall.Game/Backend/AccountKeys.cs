namespace ZekBall.Game.Backend;

/// <summary>Names of the stored account values: plain stored settings, and the two credential entries.</summary>
internal static class AccountKeys
{
    public const string UserName = "UserName";
    public const string AccessToken = "AccessToken";
    public const string RefreshToken = "RefreshToken";
    public const string UserLumoId = "UserLumoId";
}
