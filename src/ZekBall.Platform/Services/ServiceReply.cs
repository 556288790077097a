namespace ZekBall.Platform.Services;

/// <summary>
/// One reply of the services as the connection read it: status 0 means none arrived. For a refusal,
/// <see cref="Kind"/> and <see cref="Detail"/> come from the problem body.
/// </summary>
internal sealed record ServiceReply(int Status, string Text, string Kind, string Detail, int RetryAfterSeconds)
{
    public bool IsSuccess => Status is >= 200 and <= 299;
}
